using OxyPlot;
using OxyPlot.Axes;
using OxyPlot.Series;

namespace SiteTour.Statistics.Report;

/// <summary>The report's charts as SVG, drawn without a display or native library.</summary>
internal static class Charts
{
    private static readonly OxyColor Bar = OxyColor.FromRgb(0x2f, 0x6b, 0x8f);

    /// <summary>Columns over a numbered axis (days, hours).</summary>
    /// <summary>Columns over a numbered axis (days, hours) whose range the axis sets; <paramref name="slots"/> is how many columns fit it.</summary>
    public static string Columns(string title, IReadOnlyList<(double X, double Y)> points, Axis xAxis, int slots, string yTitle, double width = 900, double height = 300)
    {
        var model = Model(title);
        model.Axes.Add(xAxis);
        model.Axes.Add(new LinearAxis { Position = AxisPosition.Left, Title = yTitle, AxisTitleDistance = 12, Minimum = 0, MinimumPadding = 0, AbsoluteMinimum = 0, MinimumMajorStep = 1, MinimumMinorStep = 1, MaximumPadding = 0.1 });
        var series = new LinearBarSeries { FillColor = Bar, StrokeThickness = 0, BarWidth = Math.Clamp(0.7 * (width - 100) / Math.Max(1, slots), 1, 48) };
        foreach (var (x, y) in points) series.Points.Add(new DataPoint(x, y));
        model.Series.Add(series);
        return Svg(model, width, height);
    }

    /// <summary>Horizontal bars, one per label, first at the top.</summary>
    public static string Bars(string title, IReadOnlyList<(string Label, double Value)> rows, string valueTitle, bool counts, double width = 900)
    {
        var model = Model(title);
        // Room for the longest label: the measuring the exporter does without a display runs short.
        double longest = rows.Count == 0 ? 0 : rows.Max(r => r.Label.Length);
        model.PlotMargins = new OxyThickness(Math.Min(width / 2, 16 + longest * 7.2), double.NaN, 40, double.NaN);
        var categories = new CategoryAxis { Position = AxisPosition.Left, StartPosition = 1, EndPosition = 0, GapWidth = 0.3 };
        foreach (var (label, _) in rows) categories.Labels.Add(label);
        model.Axes.Add(categories);
        model.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Title = valueTitle, Minimum = 0, MinimumPadding = 0, MaximumPadding = 0.12, MinimumMajorStep = counts ? 1 : 0, MinimumMinorStep = counts ? 1 : 0 });
        var series = new BarSeries { FillColor = Bar, LabelPlacement = LabelPlacement.Outside, LabelFormatString = "{0:0.#}" };
        foreach (var (_, value) in rows) series.Items.Add(new BarItem(value));
        model.Series.Add(series);
        return Svg(model, width, 90 + 26 * Math.Max(1, rows.Count));
    }

    /// <summary>Days from <paramref name="first"/> to <paramref name="last"/>, with half a day of room at either end.</summary>
    public static Axis DayAxis(string title, DateTime first, DateTime last) => new DateTimeAxis
    {
        Position = AxisPosition.Bottom,
        Title = title,
        StringFormat = "yyyy-MM-dd",
        Minimum = DateTimeAxis.ToDouble(first) - 0.5,
        Maximum = DateTimeAxis.ToDouble(last) + 0.5,
        MinimumMajorStep = 1,
        IntervalType = DateTimeIntervalType.Days,
    };

    public static Axis HourAxis(string title) =>
        new LinearAxis { Position = AxisPosition.Bottom, Title = title, Minimum = -0.5, Maximum = 23.5, MajorStep = 1, MinorStep = 1 };

    private static PlotModel Model(string title) => new()
    {
        Title = title,
        TitleFontSize = 15,
        DefaultFont = "DejaVu Sans, Arial, sans-serif",
        Background = OxyColors.White,
        PlotAreaBorderColor = OxyColor.FromRgb(0xcc, 0xcc, 0xcc),
    };

    // The exporter starts even a fragment with an XML declaration, which has no place inside HTML.
    private static string Svg(PlotModel model, double width, double height)
    {
        var svg = SvgExporter.ExportToString(model, width, height, isDocument: false);
        int start = svg.IndexOf("<svg", StringComparison.Ordinal);
        return start > 0 ? svg[start..] : svg;
    }
}
