/*
 * Reads visitor statistics from a server or a local database, prints a summary, then optionally
 * writes the same data as an HTML page, returning 1 when there is no data or the page cannot be
 * written.
 */
using SiteTour.Desktop.Cli;
using SiteTour.Statistics;
using SiteTour.Statistics.Report;

namespace SiteTour.Desktop.Hosting;

/// <summary><c>sitetour report</c>: the visitor statistics as a summary on standard output and, with --html, a page with charts.</summary>
public static class ReportCommand
{
    public static int Run(ReportOptions options, TextWriter output, TextWriter error)
    {
        var zone = TimeZoneInfo.Local;
        // A given server wins over a database path; the default path serves only when neither is
        // set.
        var (data, source, problem) = options.Server != null
            ? ReportSource.ReadServer(options.Server, options.Since, zone)
            : ReportSource.ReadLocal(options.Database ?? StatisticsSettings.DefaultDatabasePath(), options.Since, zone);
        if (data == null)
        {
            error.WriteLine("sitetour: " + problem);
            return 1;
        }
        // Printed before the page is attempted, so a failed page write still leaves the summary on
        // output.
        output.Write(ConsoleSummary.Render(data, source));
        if (options.Html == null) return 0;
        try
        {
            var full = Path.GetFullPath(options.Html);
            // File.WriteAllText does not create missing folders, so for "out/report.html" the
            // folder "out" must exist first.
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            File.WriteAllText(full, HtmlReport.Render(data, source));
            output.WriteLine($"report written: {full}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"sitetour: cannot write the report '{options.Html}': {ex.Message}");
            return 1;
        }
    }
}
