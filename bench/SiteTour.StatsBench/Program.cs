/*
 * Runs three measurements in turn and prints them to the console. Main plays the same input script
 * through headless engines with statistics off and then on, timing each frame in Visit;
 * PerFrameWork and PerEvent then time the statistics calls alone in tight loops; last,
 * SyntheticVisits fills a database that is read and rendered three times. The databases live in
 * one temporary folder, which Main deletes at the end even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.Desktop.Kiosk;
using SiteTour.Platform.Visits;
using SiteTour.Statistics;
using SiteTour.Statistics.Local;
using SiteTour.Statistics.Report;

namespace SiteTour.Statistics.Bench;

/// <summary>
/// What statistics cost: the main thread's frame time through both demo tours with statistics off (the
/// reference) and on, side by side; and the report over a made-up year of a busy kiosk (a million events).
/// </summary>
public static class Program
{
    /// <summary>
    /// Both sides run this many frames, and it divides the summed time into the mean, so off and on
    /// compare equal work.
    /// </summary>
    private const int Frames = 3100;

    public static int Main(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var repo = FindRepo();
        var content = Path.Combine(repo, "content");
        var script = Path.Combine(repo, "deploy", "demo-visit.input.json");
        var folder = Directory.CreateTempSubdirectory("sitetour-statsbench-").FullName;
        try
        {
            Console.WriteLine($"frame cost: {Frames} headless frames through both tours of the demo, best of 3");
            // Each run gets a new engine, and the one with the lowest mean is kept whole: the
            // slowest frame printed with it is from that same run, not the best of the three.
            var off = Enumerable.Range(0, 3).Select(_ => Visit(content, script, null)).MinBy(r => r.Mean);
            // A database per run, frames0.db to frames2.db, so the event count read back belongs
            // to one run alone.
            var on = Enumerable.Range(0, 3).Select(i => Visit(content, script, Path.Combine(folder, $"frames{i}.db"))).MinBy(r => r.Mean);
            Console.WriteLine(string.Create(inv, $"  statistics off: {off.Mean:0.0000} ms a frame, slowest {off.Slowest:0.000} ms"));
            Console.WriteLine(string.Create(inv, $"  statistics on:  {on.Mean:0.0000} ms a frame, slowest {on.Slowest:0.000} ms, {on.Events} events"));
            Console.WriteLine(string.Create(inv, $"  difference: {on.Mean - off.Mean:+0.0000;-0.0000} ms a frame (ratio {on.Mean / off.Mean:0.000})"));
            // Both methods return milliseconds; times 1000 turns the event figure into
            // microseconds, so 0.0005 ms prints as 0.50.
            Console.WriteLine(string.Create(inv, $"  main thread's own statistics work: {PerFrameWork():0.000000} ms a frame, {PerEvent() * 1000:0.00} µs an event"));

            var db = Path.Combine(folder, "year.db");
            var made = Stopwatch.StartNew();
            // The store is closed before the file's length is read below, and the time made shows
            // covers opening, writing and closing.
            using (var store = LocalStore.Open(db)) SyntheticVisits.Write(store, 1_000_000, DateTimeOffset.UtcNow);
            Console.WriteLine(string.Create(inv, $"report over a year: 1,000,000 events ({new FileInfo(db).Length / 1e6:0} MB, made in {made.Elapsed.TotalSeconds:0.0} s)"));
            var times = new List<double>();
            ReportData? data = null;
            for (int i = 0; i < 3; i++)
            {
                var clock = Stopwatch.StartNew();
                data = ReportSource.ReadLocal(db, null, TimeZoneInfo.Local).Data;
                var html = HtmlReport.Render(data!, db);
                times.Add(clock.Elapsed.TotalSeconds);
                GC.KeepAlive(html);
            }
            // Sorted ascending, three times put the best at index 0 and the median at index 1;
            // another number of rounds needs another median index.
            times.Sort();
            Console.WriteLine(string.Create(inv, $"  read and drawn: best {times[0]:0.00} s, median {times[1]:0.00} s (target 2 s); {data!.Visits} visits"));
            return 0;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private readonly record struct Run(double Mean, double Slowest, long Events);

    private static Run Visit(string content, string script, string? database)
    {
        // A null database marks the reference run: it sets NoStatistics and gives no path.
        var options = new Options { Headless = true, InputScript = script, NoStatistics = database == null, StatisticsDatabase = database };
        var (engine, error) = EngineFactory.Create(options, content);
        if (engine == null) throw new InvalidOperationException(error);
        using (engine)
        {
            var recorder = StatisticsHost.Start(engine, options, new RunSettings(), content);
            var clock = new Stopwatch();
            double slowest = 0, total = 0;
            for (int i = 0; i < Frames; i++)
            {
                clock.Restart();
                engine.RunFrame(Options.HeadlessFrameTime);
                recorder?.Health.FrameShown();
                double ms = clock.Elapsed.TotalMilliseconds;
                total += ms;
                // Frames 0 to 60 are kept out of the slowest figure but still count in total, so a
                // long frame there shows only in the mean.
                if (i > 60) slowest = Math.Max(slowest, ms);
            }
            long events = 0;
            if (recorder != null)
            {
                // Flush and Stop come after the timed loop, so they add nothing to the frame
                // figures, and before the database is opened again to count its events.
                recorder.Flush();
                StatisticsHost.Stop(engine, recorder);
                using var store = LocalStore.Open(database!);
                events = store.UnsentCount();
            }
            return new Run(total / Frames, slowest, events);
        }
    }

    /// <summary>What every frame costs the main thread with statistics on and no event: the input check and the frame count.</summary>
    private static double PerFrameWork()
    {
        using var engine = new SiteTour.Platform.Engine.Engine();
        var health = new RunHealth();
        engine.Visits.Sink = new VisitQueue();
        const int n = 1_000_000;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            _ = engine.Visits.InSession;
            health.FrameShown();
        }
        return clock.Elapsed.TotalMilliseconds / n;
    }

    /// <summary>The main thread's cost of one event: stamping it and queueing it.</summary>
    private static double PerEvent()
    {
        using var engine = new SiteTour.Platform.Engine.Engine();
        // 1 << 20 is 1,048,576, above the 500,000 events sent below, and nothing in this method
        // takes any out.
        var queue = new VisitQueue(1 << 20);
        engine.Visits.Sink = queue;
        const int n = 500_000;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) engine.Visits.Moment(VisitKind.PointTapped, "bell");
        return clock.Elapsed.TotalMilliseconds / n;
    }

    /// <summary>
    /// Walks up from the program's own folder, not the working directory, to the nearest one
    /// holding SiteTour.sln. Parent is null at the root, which ends the loop and leads to the
    /// throw.
    /// </summary>
    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SiteTour.sln"))) return dir.FullName;
        throw new InvalidOperationException("run from a checkout");
    }
}
