using System.Globalization;
using System.Net;
using System.Text;
using OxyPlot.Axes;

namespace SiteTour.Statistics.Report;

/// <summary>The curators' page: the summary and each chart, one self-contained HTML file (charts inlined as SVG).</summary>
public static class HtmlReport
{
    public const int TopCount = 15;

    public static string Render(ReportData data, string source)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>SiteTour visitor statistics</title>\n<style>")
            .Append("body{font-family:'DejaVu Sans',Arial,sans-serif;margin:24px auto;max-width:960px;color:#222}")
            .Append("h1{font-size:24px}h2{font-size:18px;margin-top:32px;border-bottom:1px solid #ddd}")
            .Append("table{border-collapse:collapse}td,th{padding:3px 12px;text-align:left;border-bottom:1px solid #eee}")
            .Append("td.n{text-align:right}.none{color:#888}svg{display:block;margin:8px 0}")
            .Append("</style></head><body>\n<h1>Visitor statistics</h1>\n");
        html.Append("<p>").Append(Encode(source)).Append(data.Since is { } since ? $" · since {since:yyyy-MM-dd}" : "")
            .Append($" · {data.Visits:N0} visits · {data.Events:N0} events</p>\n");

        if (data.VisitsPerDay.Count == 0) Section(html, "Visits per day", null);
        else
        {
            DateTime first = data.VisitsPerDay[0].Day.ToDateTime(TimeOnly.MinValue), last = data.VisitsPerDay[^1].Day.ToDateTime(TimeOnly.MinValue);
            Section(html, "Visits per day", Charts.Columns("Visits per day",
                data.VisitsPerDay.Select(d => (DateTimeAxis.ToDouble(d.Day.ToDateTime(TimeOnly.MinValue)), (double)d.Visits)).ToList(),
                Charts.DayAxis("day", first, last), (int)(last - first).TotalDays + 1, "visits"));
        }
        Section(html, "Visits by hour of the day", data.Visits == 0 ? null : Charts.Columns("Visits by hour of the day",
            data.VisitsPerHour.Select((n, hour) => ((double)hour, (double)n)).ToList(), Charts.HourAxis("hour"), 24, "visits"));
        foreach (var tour in data.Funnel.GroupBy(s => s.Tour))
            Section(html, $"Tour completion: {tour.Key}", Charts.Bars($"{tour.Key}: visits that reached each stop",
                tour.Select(s => (s.Stop, (double)s.Visits)).ToList(), "visits", counts: true));
        if (data.Funnel.Count == 0) Section(html, "Tour completion", null);
        Section(html, "Median time at each stop", data.StopDwell.Count == 0 ? null : Charts.Bars("Median seconds at each stop",
            data.StopDwell.Select(d => (d.Subject, d.MedianSeconds)).ToList(), "seconds", counts: false));
        Section(html, "Median time a card is open", data.CardDwell.Count == 0 ? null : Charts.Bars("Median seconds a card is open",
            data.CardDwell.Select(d => (d.Subject, d.MedianSeconds)).ToList(), "seconds", counts: false));
        TopSection(html, "Most read articles", data.Articles, "pages shown");
        TopSection(html, "Most opened finds", data.Finds, "opened");
        TopSection(html, "Most opened pictures", data.Pictures, "opened");
        TopSection(html, "Languages chosen", data.Languages, "times chosen");
        Section(html, "Film watch-through", data.Films.Count == 0 ? null : Charts.Bars("Share of each film watched",
            data.Films.Select(f => (f.Film, Math.Round(100 * f.WatchedShare, 1))).ToList(), "% of the film's length, over all plays", counts: false));
        if (data.Films.Count > 0)
        {
            html.Append("<table><tr><th>film</th><th>plays</th><th>median seconds watched</th><th>watched to the end</th></tr>\n");
            foreach (var f in data.Films)
                html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Encode(f.Film)}</td><td class=n>{f.Plays:N0}</td><td class=n>{f.MedianSeconds:0.0}</td><td class=n>{f.Completed:N0}</td></tr>\n");
            html.Append("</table>\n");
        }
        if (data.Kiosks.Count > 0)
        {
            html.Append("<h2>Kiosks</h2>\n<table><tr><th>kiosk</th><th>version</th><th>last heard</th><th>up</th><th>frames</th><th>errors in the last hour</th></tr>\n");
            foreach (var k in data.Kiosks)
                html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Encode(k.Kiosk)}</td><td>{Encode(k.Version)}</td><td>{k.Seen:yyyy-MM-dd HH:mm} UTC</td><td class=n>{TimeSpan.FromSeconds(k.UptimeSeconds):d\\.hh\\:mm}</td><td class=n>{k.Frames:N0}</td><td class=n>{k.ErrorsLastHour}</td></tr>\n");
            html.Append("</table>\n");
        }
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static void TopSection(StringBuilder html, string title, IReadOnlyList<(string Subject, long Count)> rows, string valueTitle) =>
        Section(html, title, rows.Count == 0 ? null : Charts.Bars(title, rows.Take(TopCount).Select(r => (r.Subject, (double)r.Count)).ToList(), valueTitle, counts: true));

    private static void Section(StringBuilder html, string title, string? svg)
    {
        html.Append("<h2>").Append(Encode(title)).Append("</h2>\n");
        html.Append(svg ?? "<p class=none>Nothing recorded yet.</p>").Append('\n');
    }

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
