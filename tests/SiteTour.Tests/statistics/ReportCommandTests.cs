/*
 * Checks the report command from its options to its exit status, output text and written page.
 * Each test prepares a database file in its own temporary folder and calls the command in-process
 * through Run, which captures both writers as strings. The failure cases share one method that
 * builds the broken situation from the expected message.
 */
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.Platform.Visits;
using SiteTour.Statistics.Local;

namespace SiteTour.Tests.Statistics;

/// <summary>`sitetour report`: a summary and a page from a database, one line and status 1 when it cannot.</summary>
public class ReportCommandTests : IDisposable
{
    private readonly StatisticsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private (int Status, string Output, string Error) Run(ReportOptions options)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int status = ReportCommand.Run(options, output, error);
        return (status, output.ToString(), error.ToString());
    }

    [Fact]
    public void TheReport_PrintsASummary_AndWritesThePage()
    {
        var db = _folder.File("s.db");
        // The store is disposed before the report runs, so the command opens a database nobody
        // else holds.
        using (var store = LocalStore.Open(db))
            store.Insert([new VisitEvent(Guid.NewGuid(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Guid.NewGuid(), VisitKind.SessionStarted, "", 0, 0)], new Origin("p", "1", "k"));
        // Nothing here creates the "out" folder, so the test also requires the command to create
        // it.
        var html = Path.Combine(_folder.Root, "out", "report.html");
        var (status, output, error) = Run(new ReportOptions { Database = db, Html = html });
        Assert.Equal(0, status);
        Assert.Empty(error);
        Assert.Contains("1 visits, 1 events", output);
        Assert.Contains("<svg", File.ReadAllText(html));
    }

    /// <summary>
    /// The first text only labels the case; the start of the second selects the setup, so rewording
    /// a message means changing the matching StartsWith too.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "no database", "no statistics database at" },
        { "not a database", "it is not a statistics database" },
        { "page into a folder", "cannot write the report" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void WhatCannotBeRead_OrWritten_IsOneLineAndStatus1(string _, string expected)
    {
        // For the "no database" case this path stays without a file.
        var db = _folder.File("s.db");
        string? html = null;
        if (expected.StartsWith("it is not", StringComparison.Ordinal)) File.WriteAllText(db, new string('x', 5000));
        if (expected.StartsWith("cannot write", StringComparison.Ordinal))
        {
            // The database must be valid here, so that the only failure left is writing the page
            // to a path that is a folder.
            using (LocalStore.Open(db)) { }
            html = _folder.Root;
        }
        var (status, _, error) = Run(new ReportOptions { Database = db, Html = html });
        Assert.Equal(1, status);
        Assert.StartsWith("sitetour: ", error);
        Assert.Contains(expected, error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }
}
