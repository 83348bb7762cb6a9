/*
 * Checks how EngineLog filters, counts and folds repeated lines, how it survives a file that
 * refuses writes, and how LogFile rotates. Most checks read the captured Lines; the failing file
 * is reported on standard error instead, which the test swaps for a StringWriter. The rotation
 * test uses real files in a temporary folder.
 */
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Core;

/// <summary>
/// Console.Error belongs to the whole process, so a test running in parallel could write into the
/// replaced writer or lose its own output.
/// </summary>
[Collection(nameof(StandardErrorCollection))]
public sealed class EngineLogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each test its own folder,
    /// which Dispose removes.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sitetour-log-" + Guid.NewGuid().ToString("N"));

    public EngineLogTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AnEngineLineRepeatedEveryFrameIsWrittenOnceWithItsCountAndBehaviourLinesStay()
    {
        var log = new EngineLog(capture: true);
        for (int frame = 0; frame < 1000; frame++)
        {
            // The first call is written at once and the other 999 are folded: 600 are reported
            // during the loop and 399 remain. The Write calls in between do not end the run of
            // repeats.
            log.Error("missing Texture 'pictures/gone'");
            log.Write("frame " + frame);
        }
        // A different problem ends the run, which brings out the remaining 399; the same error
        // after it is therefore written in full again.
        log.Warning("something else");
        log.Error("missing Texture 'pictures/gone'");
        log.Dispose();

        var errors = log.Lines.Where(l => l.StartsWith("error: ")).ToList();
        Assert.Equal(new[]
        {
            "error: missing Texture 'pictures/gone'",
            "error: missing Texture 'pictures/gone' (repeated 600 times)",
            "error: missing Texture 'pictures/gone' (repeated 399 times)",
            "error: missing Texture 'pictures/gone'",
        }, errors);
        Assert.Equal(1000, log.Lines.Count(l => l.StartsWith("frame ")));
        // Folded repeats still count: 1000 errors in the loop and one after it.
        Assert.Equal((1001, 1), (log.ErrorCount, log.WarningCount));
    }

    [Theory]
    [InlineData(LogLevel.Trace, "step|notice|warning: odd|error: broken")]
    [InlineData(LogLevel.Info, "notice|warning: odd|error: broken")]
    [InlineData(LogLevel.Warning, "warning: odd|error: broken")]
    [InlineData(LogLevel.Error, "error: broken")]
    public void ALevelWritesItsLinesAndThoseAboveAndCountsEveryProblem(LogLevel level, string expected)
    {
        var log = new EngineLog(capture: true) { Level = level };
        log.Write("step");
        log.Info("notice");
        log.Warning("odd");
        log.Error("broken");
        Assert.Equal(expected.Split('|'), log.Lines);
        // The level decides what is written, not what is counted: at Error the warning is missing
        // from Lines but still counted.
        Assert.Equal((1, 1), (log.ErrorCount, log.WarningCount));
        Assert.Equal(level == LogLevel.Trace, log.Traces);
    }

    [Fact]
    public void AFileThatStopsTakingWritesIsReportedOnceAndTheLogGoesOn()
    {
        var stderr = new StringWriter();
        // Restored in the finally block, so a failed assertion cannot leave later tests writing to
        // this StringWriter.
        var before = Console.Error;
        Console.SetError(stderr);
        try
        {
            var log = new EngineLog(capture: true);
            // On Linux this device can be opened, but writes to it fail as if the disk were full.
            log.WriteToFile("/dev/full");
            for (int i = 0; i < 100; i++) log.Write("line " + i);
            log.Dispose();
            Assert.Equal(100, log.Lines.Count);
        }
        finally { Console.SetError(before); }
        var report = Assert.Single(stderr.ToString().Split('\n'), l => l.Contains("/dev/full"));
        Assert.StartsWith("sitetour: cannot write the log file '/dev/full': ", report);
    }

    [Fact]
    public void APlainFileRotatesAtItsSizeKeepingThreeFiles()
    {
        var path = Path.Combine(_folder, "run.log");
        using (var file = new LogFile(path, rotateBytes: 1000))
            for (int i = 0; i < 100; i++) file.WriteLine($"line {i:D3} " + new string('x', 90)); // 100 bytes a line

        Assert.Equal(new[] { "run.log", "run.log.1", "run.log.2" }, Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        Assert.StartsWith("line 080 ", File.ReadAllLines(path + ".2")[0]);
        Assert.StartsWith("line 099 ", File.ReadAllLines(path + ".1")[^1]);
        Assert.Equal(0, new FileInfo(path).Length);
    }
}

/// <summary>Tests that replace the process's standard error run one at a time.</summary>
[CollectionDefinition(nameof(StandardErrorCollection), DisableParallelization = true)]
public sealed class StandardErrorCollection;
