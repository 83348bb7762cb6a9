/*
 * Covers the statistics a kiosk keeps in its own SQLite file, from recording to report. Events go
 * in through a StatisticsRecorder, which queues them and commits on Flush, or straight through
 * LocalStore. The results are read back with plain SQL or with ReportSource.ReadLocal. Other tests
 * make the file unusable or lock it, to show that the tour then runs on without statistics or that
 * opening waits. Stores and recorders are closed before another part of a test reopens their file,
 * except where sharing it is the point.
 */
using Microsoft.Data.Sqlite;
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.Desktop.Kiosk;
using SiteTour.Platform.Visits;
using SiteTour.Statistics;
using SiteTour.Statistics.Local;
using SiteTour.Statistics.Report;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Statistics;

/// <summary>A kiosk's own statistics database: what lands in it, what it keeps, and what happens when it cannot be used.</summary>
public class LocalStatisticsTests : IDisposable
{
    private readonly StatisticsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// No Server is set, so these recorders only write locally.
    /// </summary>
    private StatisticsSettings Settings(string file) => new()
    {
        DatabasePath = _folder.File(file),
        Package = "castle-brennock",
        PackageVersion = "1.0",
        KioskId = "gallery-1",
    };

    /// <summary>
    /// The id is made from the same moment as the timestamp, so a back-dated event is consistently
    /// old in both.
    /// </summary>
    private static VisitEvent Event(VisitKind kind, DateTimeOffset at, Guid session, string subject = "", float seconds = 0) =>
        new(Guid.CreateVersion7(at), at.ToUnixTimeMilliseconds(), session, kind, subject, seconds, 0);

    /// <summary>
    /// The query must return a single integer, since the result is cast to long. The connection is
    /// read-only and unpooled, so counting neither changes the file nor keeps it open.
    /// </summary>
    private static long Count(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// These are names of conditions, not paths. The switch in the test turns each one into a real
    /// obstacle on disk.
    /// </summary>
    public static TheoryData<string> UnusableDatabases => new() { "garbage", "folder", "below-a-file", "read-only" };

    [Theory]
    [MemberData(nameof(UnusableDatabases))]
    public void AnUnusableDatabase_IsOneLogLine_AndTheTourRunsOnWithoutStatistics(string kind)
    {
        var path = _folder.File("statistics.db");
        switch (kind)
        {
            case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray()); break;
            case "folder": Directory.CreateDirectory(path); break;
            // A plain file takes the place of the parent folder, so the database cannot be created
            // there at all.
            case "below-a-file":
                File.WriteAllText(_folder.File("plain"), "x");
                path = Path.Combine(_folder.File("plain"), "statistics.db");
                break;
            case "read-only":
                // A valid database is made first, so that the missing write permission is the only
                // thing wrong with it.
                using (LocalStore.Open(path)) { }
                // Pooled connections are closed before the permissions change, as one left open
                // could still hold the file.
                SqliteConnection.ClearAllPools();
                if (OperatingSystem.IsWindows()) File.SetAttributes(path, FileAttributes.ReadOnly);
                else
                {
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                    // The folder loses its write permission too, because SQLite creates its
                    // journal and write-ahead files beside the database.
                    File.SetUnixFileMode(_folder.Root, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                }
                // Root writes whatever the mode bits say: the run goes without the capabilities that override them.
                if (Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
                {
                    // The child process makes its own checks of the log and the exit code, so the
                    // checks below are skipped for this case.
                    RunUnprivileged(path);
                    return;
                }
                break;
        }
        var options = new Options { Headless = true, StatisticsDatabase = path };
        var (created, error) = EngineFactory.Create(options, GeneratedContent.ContentRoot);
        Assert.Null(error);
        using var engine = created!;
        // Null means that statistics are off, and the engine must then still complete its 120
        // frames.
        Assert.Null(StatisticsHost.Start(engine, options, new RunSettings(), GeneratedContent.ContentRoot));
        Assert.Equal(0, HeadlessHost.Run(engine, options with { Frames = 120 }));
        Assert.Null(engine.Failure);
        // One warning for the whole run: the problem is told at the start and not repeated while
        // frames go by.
        Assert.Equal(1, engine.Log.WarningCount);
    }

    /// <summary>The built program, headless as root without its override of file modes (so it reads the checkout
    /// wherever that lies), on the read-only database: one warning line, a whole run.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void RunUnprivileged(string path)
    {
        // The log needs a folder of its own, since the one holding the database has just been made
        // read-only.
        var logFolder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "sitetour-log-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        var log = Path.Combine(logFolder, "run.log");
        var program = Path.Combine(AppContext.BaseDirectory, "sitetour.dll");
        // setpriv drops the two capabilities that let root pass over file modes, then runs the
        // program that follows "--".
        var info = new System.Diagnostics.ProcessStartInfo("setpriv")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--inh-caps=-all", "--bounding-set=-dac_override,-dac_read_search", "--", Environment.ProcessPath!, program, "--headless", "--frames", "60", "--content", GeneratedContent.ContentRoot, "--statistics-db", path, "--log", log })
            info.ArgumentList.Add(a);
        using var run = System.Diagnostics.Process.Start(info)!;
        // Standard output is read in the background while standard error is read to its end.
        // Reading them one after the other could block the child on a full pipe.
        var output = run.StandardOutput.ReadToEndAsync();
        var error = run.StandardError.ReadToEnd();
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, error);
        var warnings = File.ReadAllLines(log).Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        Directory.Delete(logFolder, recursive: true);
        Assert.Equal("warning: statistics off: cannot use the database '" + path + "': it is read-only", Assert.Single(warnings));
        Assert.Contains("ran 60 frames", output.Result);
    }

    [Fact]
    public void EventsOlderThanTheRetention_BecomeDailyTotals_ThatReportsStillCount()
    {
        var path = _folder.File("s.db");
        var now = DateTimeOffset.UtcNow;
        // 500 days old, well beyond the 400-day limit used below.
        var old = now.AddDays(-500);
        using (var store = LocalStore.Open(path))
        {
            var origin = new Origin("p", "1", "k");
            var events = new List<VisitEvent>();
            // Three old visits of three events make 9, and the recent visit adds 2, so 11 events
            // are stored in all.
            for (int i = 0; i < 3; i++)
            {
                var s = Guid.NewGuid();
                events.Add(Event(VisitKind.SessionStarted, old.AddMinutes(i), s));
                events.Add(Event(VisitKind.StopReached, old.AddMinutes(i), s, "Guided tour · 01 Gate"));
                events.Add(Event(VisitKind.StopReached, old.AddMinutes(i).AddSeconds(1), s, "Guided tour · 01 Gate"));
            }
            var recent = Guid.NewGuid();
            events.Add(Event(VisitKind.SessionStarted, now, recent));
            events.Add(Event(VisitKind.StopReached, now, recent, "Guided tour · 01 Gate"));
            store.Insert(events, origin);
            // With a fleet server the unsent old events stay: the outbox never loses one.
            Assert.Equal(0, store.FoldOlderThan(now.AddDays(-400), keepUnsent: true));
            // All 9 old events are folded now that unsent ones need not be kept. The repeated call
            // returns 0, so nothing is folded twice.
            Assert.Equal(9, store.FoldOlderThan(now.AddDays(-400), keepUnsent: false));
            Assert.Equal(0, store.FoldOlderThan(now.AddDays(-400), keepUnsent: false));
        }
        // Only the two recent events are still single rows. The old ones live on in the totals.
        Assert.Equal(2, Count(path, "SELECT count(*) FROM events"));
        var (data, _, problem) = ReportSource.ReadLocal(path, null, TimeZoneInfo.Utc);
        Assert.Null(problem);
        // 3 folded visits and 1 recent one make 4, and the event count below is 9 + 2 = 11, so
        // folding loses nothing from the report's sums.
        Assert.Equal(4, data!.Visits);
        Assert.Equal(11, data.Events);
        // Reaching the same stop twice in a visit is one visit that reached it.
        Assert.Equal(new FunnelStep("Guided tour", "01 Gate", 4), Assert.Single(data.Funnel));
        Assert.Equal(2, data.VisitsPerDay.Count);
    }

    [Fact]
    public void TheRecorder_CommitsWhatTheFrameThreadQueued_WithItsOrigin_AndKeepsTheKioskIdItMadeUp()
    {
        // Without a configured id the recorder has to make one up, which the end of the test
        // compares across two starts.
        var settings = Settings("s.db") with { KioskId = null };
        string kiosk;
        using (var recorder = StatisticsRecorder.Start(settings, m => Assert.Fail(m))!)
        {
            kiosk = recorder.Origin.Kiosk;
            var session = Guid.NewGuid();
            // The subject holds a line break, a control character and 200 more letters, so it is
            // both too long and not a single line.
            for (int i = 0; i < 5000; i++) recorder.Sink.Add(Event(VisitKind.PointTapped, DateTimeOffset.UtcNow, session, "bell\n\u0007" + new string('x', 200)));
            // The sink only queues. Without the flush, the count could run before the last events
            // are committed.
            recorder.Flush();
            Assert.Equal(5000, Count(settings.DatabasePath, "SELECT count(*) FROM events WHERE package = 'castle-brennock' AND version = '1.0'"));
            // A content name is stored as one short line, whatever it held.
            Assert.Equal(0, Count(settings.DatabasePath, $"SELECT count(*) FROM events WHERE length(subject) > {80} OR instr(subject, char(10)) > 0"));
        }
        Assert.StartsWith("kiosk-", kiosk);
        // Started with the same settings, still without an id, so an equal id can only come from
        // what the first run saved.
        using var again = StatisticsRecorder.Start(settings, m => Assert.Fail(m))!;
        Assert.Equal(kiosk, again.Origin.Kiosk);
        Assert.Equal("WAL", JournalMode(settings.DatabasePath));
    }

    private static string JournalMode(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        return ((string)command.ExecuteScalar()!).ToUpperInvariant();
    }

    [Fact]
    public async Task ARunOpeningADatabaseAnotherRunIsCreating_WaitsAndUsesIt()
    {
        var path = _folder.File("shared.db");
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using (var wal = other.CreateCommand())
        {
            // The journal mode is set first because SQLite cannot switch to WAL inside a
            // transaction. BEGIN IMMEDIATE then takes the write lock at once, so the file looks
            // like one whose creation is under way.
            wal.CommandText = "PRAGMA journal_mode=WAL; BEGIN IMMEDIATE";
            wal.ExecuteNonQuery();
        }
        var warnings = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Start blocks while the lock is held, so it runs on another thread and this one stays
        // free to finish the creation.
        var opening = Task.Run(() => StatisticsRecorder.Start(Settings("shared.db"), warnings.Add));
        await Task.Delay(300);
        Assert.False(opening.IsCompleted, "the run waits for the one creating the file");
        using (var create = other.CreateCommand())
        {
            // The tables and the schema version are committed together in the open transaction.
            // The waiting run therefore sees either nothing or a finished schema, and the commit
            // releases the lock.
            create.CommandText = LocalSchema.Steps[0] + $"; PRAGMA user_version={LocalSchema.Version}; COMMIT";
            create.ExecuteNonQuery();
        }
        // The time limit turns a recorder that never stops waiting into a failed test instead of a
        // hung one.
        using var recorder = await opening.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(warnings);
        Assert.NotNull(recorder);
    }

    [Fact]
    public void TheReport_OverAYearOfABusyKiosk_FindsWhatWasRecorded()
    {
        var path = _folder.File("year.db");
        SiteTour.Statistics.Bench.SyntheticVisits.Expected expected;
        // The store is closed before the report reads the file. The generator returns the totals
        // it wrote, which the checks below use as expected values.
        using (var store = LocalStore.Open(path)) expected = SiteTour.Statistics.Bench.SyntheticVisits.Write(store, 1_000_000, DateTimeOffset.UtcNow);
        var (data, _, problem) = ReportSource.ReadLocal(path, null, TimeZoneInfo.Utc);
        Assert.Null(problem);
        Assert.Equal(1_000_000, data!.Events);
        Assert.Equal(expected.Visits, data.Visits);
        Assert.Equal(expected.Visits, data.VisitsPerDay.Sum(d => d.Visits));
        // A year counted back from the current moment can touch a day more or less at its ends,
        // hence a range.
        Assert.InRange(data.VisitsPerDay.Count, 364, 366);
        // The slots for hours 0 to 8 and from 18 on must be empty, so all visits fall between 9:00
        // and 18:00 UTC.
        Assert.All(data.VisitsPerHour.Take(9).Concat(data.VisitsPerHour.Skip(18)), n => Assert.Equal(0, n));
        Assert.Equal(expected.ReachedStop, data.Funnel.Select(s => s.Visits));
        Assert.All(data.StopDwell, d => Assert.InRange(d.MedianSeconds, 29, 31));
        Assert.Equal(expected.LanguagesChosen["en"], data.Languages.Single(l => l.Subject == "en").Count);
        var film = Assert.Single(data.Films);
        Assert.Equal(expected.FilmPlays, film.Plays);
        Assert.InRange(film.WatchedShare, 0.45, 0.55);

        var html = HtmlReport.Render(data, path);
        // Split gives one piece more than there are matches, so subtracting 1 counts the "<svg"
        // openings.
        Assert.True(html.Split("<svg").Length - 1 >= 9, "every chart of the page is drawn");
        // The charts stand inside the HTML page, where an XML declaration does not belong.
        Assert.DoesNotContain("<?xml", html);
        Assert.Contains("Guided tour", ConsoleSummary.Render(data, path));
    }
}
