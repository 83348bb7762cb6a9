using OxyPlot;
using OxyPlot.Axes;
using OxyPlot.Series;

namespace SiteTour.Statistics.Report;

/// <summary>The report's charts as SVG, drawn without a display or native library.</summary>
internal static class Charts
{
    private static readonly OxyColor Bar = OxyColor.FromRgb(0x2f, 0x6b, 0x8f);

    /// <summary>Columns over a numbered axis (days, hours).</summary>
    public static string Columns(string title, IReadOnlyList<(double X, double Y)> points, Axis xAxis, string yTitle, double width = 900, double height = 300)
    {
        var model = Model(title);
        model.Axes.Add(xAxis);
        model.Axes.Add(new LinearAxis { Position = AxisPosition.Left, Title = yTitle, Minimum = 0, MinimumPadding = 0, AbsoluteMinimum = 0 });
        var series = new LinearBarSeries { FillColor = Bar, StrokeThickness = 0, BarWidth = 0.8 * width / Math.Max(8, points.Count) };
        foreach (var (x, y) in points) series.Points.Add(new DataPoint(x, y));
        model.Series.Add(series);
        return Svg(model, width, height);
    }

    /// <summary>Horizontal bars, one per label, first at the top.</summary>
    public static string Bars(string title, IReadOnlyList<(string Label, double Value)> rows, string valueTitle, double width = 900)
    {
        var model = Model(title);
        var categories = new CategoryAxis { Position = AxisPosition.Left, StartPosition = 1, EndPosition = 0, GapWidth = 0.3 };
        foreach (var (label, _) in rows) categories.Labels.Add(label);
        model.Axes.Add(categories);
        model.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Title = valueTitle, Minimum = 0, MinimumPadding = 0, MaximumPadding = 0.1 });
        var series = new BarSeries { FillColor = Bar, LabelPlacement = LabelPlacement.Outside, LabelFormatString = "{0:0.#}" };
        foreach (var (_, value) in rows) series.Items.Add(new BarItem(value));
        model.Series.Add(series);
        return Svg(model, width, 90 + 26 * Math.Max(1, rows.Count));
    }

    public static Axis DayAxis(string title) =>
        new DateTimeAxis { Position = AxisPosition.Bottom, Title = title, StringFormat = "yyyy-MM-dd", IntervalType = DateTimeIntervalType.Auto };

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
