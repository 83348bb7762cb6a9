using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SiteTour.App.Tour;
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.Desktop.Kiosk;
using SiteTour.Platform.Engine;
using SiteTour.Statistics;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Statistics;

/// <summary>Visits of the demo driven by input scripts: what lands in the database, and what a killed process keeps.</summary>
public class ScriptedVisitTests : IDisposable
{
    private readonly StatisticsFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static List<(string Kind, string Subject, double Seconds, long At)> Events(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT kind, subject, seconds, at FROM events ORDER BY rowid";
        using var reader = command.ExecuteReader();
        var list = new List<(string, string, double, long)>();
        while (reader.Read()) list.Add((reader.GetString(0), reader.GetString(1), reader.GetDouble(2), reader.GetInt64(3)));
        return list;
    }

    /// <summary>The demo headless, driven by the script, its visits recorded into <paramref name="db"/>.</summary>
    private static (Engine Engine, StatisticsRecorder Recorder) RecordedRun(string script, string db)
    {
        var options = new Options { Headless = true, InputScript = script, StatisticsDatabase = db };
        var (created, error) = EngineFactory.Create(options, GeneratedContent.ContentRoot);
        Assert.Null(error);
        var recorder = StatisticsHost.Start(created!, options, new RunSettings(), GeneratedContent.ContentRoot);
        Assert.NotNull(recorder);
        return (created!, recorder);
    }

    /// <summary>Languages recorded so far by a run that may still be creating its database.</summary>
    private static int LanguagesSoFar(string db)
    {
        if (!File.Exists(db)) return 0;
        try { return Events(db).Count(e => e.Kind == "language"); }
        catch (SqliteException) { return 0; }
    }

    [Fact]
    public void AGuidedTourVisit_LandsWithTheDwellOfEachStop_InTourTime()
    {
        // Next at 14, 22 and 30 s: a stop's dwell is from the end of its flight to the next Next.
        double[] next = [5.0, 14.0, 22.0, 30.0];
        var script = _folder.File("visit.input.json");
        File.WriteAllText(script, $$"""
            [{"at": 1.0, "tap": "Onboarding/Card/Start"}, {"at": 2.0, "tap": "Canvas/Buttons/Guided tour"},
             {"at": {{next[0]}}, "tap": "Start"}, {"at": {{next[1]}}, "tap": "Next"}, {"at": {{next[2]}}, "tap": "Next"}, {"at": {{next[3]}}, "tap": "Next"}]
            """);
        var db = _folder.File("visit.db");
        var (engine, recorder) = RecordedRun(script, db);
        using var _ = engine;
        float[] flights = [];
        for (int frame = 0; frame < 37 * 60; frame++)
        {
            engine.RunFrame(Options.HeadlessFrameTime);
            if (flights.Length == 0 && engine.FindAll<TourCamera>().FirstOrDefault() is { } camera)
                flights = camera.stops.Select(c => c!.Length).ToArray();
        }
        StatisticsHost.Stop(engine, recorder);

        var events = Events(db);
        var leaves = events.Where(e => e.Kind == "stop_leave").ToList();
        Assert.Equal(["Guided tour · 01 Stop1", "Guided tour · 02 Stop2", "Guided tour · 03 Stop3", "Guided tour · 04 Stop4"], leaves.Select(e => e.Subject));
        for (int stop = 1; stop <= 3; stop++)
            Assert.InRange(leaves[stop - 1].Seconds, next[stop] - next[stop - 1] - flights[stop] - 0.05, next[stop] - next[stop - 1] - flights[stop] + 0.05);
        // A stop's card is open while the visitor is at the stop.
        var cards = events.Where(e => e.Kind == "card_close").Take(3).Select(e => e.Seconds).ToList();
        Assert.Equal(leaves.Take(3).Select(e => System.Math.Round(e.Seconds, 2)), cards.Select(s => System.Math.Round(s, 2)));
        // The visit starts with the first tap on the home scene and ends with the run, before the scene is left.
        Assert.Equal(("scene_enter", "Home"), (events[2].Kind, events[2].Subject));
        Assert.Equal("session_start", events[3].Kind);
        Assert.Equal("session_end", events[^2].Kind);
        Assert.Equal(("scene_leave", "Guided tour"), (events[^1].Kind, events[^1].Subject));
    }

    [Fact]
    public void TheIdleReturn_EndsTheVisit_AndTheHomeSceneWaitsForTheNextVisitor()
    {
        var script = _folder.File("idle.input.json");
        File.WriteAllText(script, """[{"at": 1.0, "tap": "Onboarding/Card/Start"}, {"at": 2.0, "tap": "Deutsch"}, {"at": 3.0, "tap": "Canvas/Buttons/Guided tour"}]""");
        var db = _folder.File("idle.db");
        var (engine, recorder) = RecordedRun(script, db);
        using var _ = engine;
        // Two minutes without input, the ten-second countdown, and a little more.
        for (int frame = 0; frame < 140 * 60; frame++) engine.RunFrame(Options.HeadlessFrameTime);
        recorder.Flush();
        var events = Events(db);
        int end = events.FindIndex(e => e.Kind == "session_end");
        Assert.True(end > 0, "the idle return ends the visit");
        // From the first tap (1 s) to the end of the countdown, 130 s after the last tap (3 s).
        Assert.InRange(events[end].Seconds, 131.5, 132.5);
        Assert.Equal(("language", "de"), (events.Single(e => e.Kind == "language").Kind, events.Single(e => e.Kind == "language").Subject));
        Assert.Equal([("scene_leave", "Guided tour"), ("scene_enter", "Home")], events.Skip(end + 1).Select(e => (e.Kind, e.Subject)));
        StatisticsHost.Stop(engine, recorder);
        Assert.Single(Events(db), e => e.Kind == "session_start");
    }

    /// <summary>Killed outright, a kiosk loses at most the last second; asked to end (a service stop), it loses nothing and closes the visit.</summary>
    [Theory]
    [InlineData("KILL")]
    [InlineData("TERM")]
    public void AKioskEndedMidVisit_LosesAtMostTheLastSecond_AndItsDatabaseIsWhole(string signal)
    {
        // A language chosen every quarter second from the second second on, in real time.
        var taps = string.Join(",\n", Enumerable.Range(0, 400).Select(i => $$"""{"at": {{(2 + i * 0.25).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "tap": "{{(i % 2 == 0 ? "Deutsch" : "English")}}"}"""));
        var script = _folder.File("languages.input.json");
        File.WriteAllText(script, $$"""[{"at": 1.0, "tap": "Onboarding/Card/Start"}, {{taps}}]""");
        var db = _folder.File("killed.db");
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "sitetour.dll"), "--headless", "--content", GeneratedContent.ContentRoot, "--input", script, "--statistics-db", db })
            info.ArgumentList.Add(a);
        using var run = Process.Start(info)!;
        run.BeginOutputReadLine();
        run.BeginErrorReadLine();
        long killedAt;
        try
        {
            Assert.True(StatisticsFolder.Eventually(() => LanguagesSoFar(db) >= 20, 60), "the kiosk records");
        }
        finally
        {
            killedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            if (signal == "KILL" || run.HasExited) run.Kill();
            else Process.Start("kill", ["-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            run.WaitForExit();
        }
        var events = Events(db);
        var languages = events.Where(e => e.Kind == "language").ToList();
        Assert.InRange(killedAt - languages[^1].At, 0, 1000 + 250);
        if (signal == "TERM")
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Equal(["session_end", "scene_leave"], events.TakeLast(2).Select(e => e.Kind));
        }
        Assert.Equal(languages.Select((_, i) => i % 2 == 0 ? "de" : "en"), languages.Select(e => e.Subject));
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var check = c.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }
}
