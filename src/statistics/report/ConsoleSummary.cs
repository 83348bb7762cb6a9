using System.Globalization;
using System.Text;

namespace SiteTour.Statistics.Report;

/// <summary>The report's summary for a terminal: the headline numbers and the top of each list.</summary>
public static class ConsoleSummary
{
    public static string Render(ReportData data, string source)
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"visitor statistics: {source}{(data.Since is { } s ? $" since {s:yyyy-MM-dd}" : "")}\n");
        text.Append(inv, $"  {data.Visits} visits, {data.Events} events");
        if (data.VisitsPerDay.Count > 0)
            text.Append(inv, $", {data.VisitsPerDay[0].Day:yyyy-MM-dd} to {data.VisitsPerDay[^1].Day:yyyy-MM-dd}, busiest hour {Array.IndexOf(data.VisitsPerHour, data.VisitsPerHour.Max()):00}:00");
        text.Append('\n');
        foreach (var tour in data.Funnel.GroupBy(f => f.Tour))
            text.Append(inv, $"  {(tour.Key.Length == 0 ? "tour" : tour.Key)}: {string.Join(" → ", tour.Select(f => $"{f.Stop} {f.Visits}"))}\n");
        List("median seconds at a stop", data.StopDwell.Select(d => $"{d.Subject} {d.MedianSeconds.ToString("0.0", inv)}"), text);
        List("median seconds a card is open", data.CardDwell.Select(d => $"{d.Subject} {d.MedianSeconds.ToString("0.0", inv)}"), text);
        List("articles", data.Articles.Select(a => $"{a.Subject} {a.Count}"), text);
        List("finds", data.Finds.Select(a => $"{a.Subject} {a.Count}"), text);
        List("languages", data.Languages.Select(a => $"{a.Subject} {a.Count}"), text);
        List("films", data.Films.Select(f => $"{f.Film} {f.Plays} plays, {(100 * f.WatchedShare).ToString("0", inv)}% watched"), text);
        List("kiosks", data.Kiosks.Select(k => $"{k.Kiosk} {k.Version}, last heard {k.Seen.ToString("yyyy-MM-dd HH:mm", inv)} UTC, {k.ErrorsLastHour} errors in the last hour"), text);
        return text.ToString();
    }

    private static void List(string title, IEnumerable<string> items, StringBuilder text)
    {
        var top = items.Take(5).ToList();
        if (top.Count > 0) text.Append("  ").Append(title).Append(": ").Append(string.Join(", ", top)).Append('\n');
    }
}
