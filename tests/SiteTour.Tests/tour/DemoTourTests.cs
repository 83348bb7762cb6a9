/*
 * Drives the demo's stop tour and rail tour from timed input scripts and judges them by the
 * captured log and the component state. Open prepares an engine with its input source and loads a
 * scene, but nothing in the script happens until Run steps frames, so each check holds for the
 * game time reached so far. Calls to Run on one engine add up, which lets a test look midway and
 * then go on. The frame-rate test opens its scene through DemoScenes and steps the engine itself,
 * because it needs frames of different lengths.
 */
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.Tests.Tour;

/// <summary>The demo package's tours, played headless through the real scene files with scripted taps.</summary>
public class DemoTourTests
{
    /// <summary>
    /// The number only selects a file: 3 means the stop tour and any other value the rail tour. The
    /// index passed to Load is looked up by path suffix, so it need not equal this number.
    /// </summary>
    private static Engine Open(int scene, string script, LogLevel level = LogLevel.Trace)
    {
        var engine = new Engine(new EngineLog(capture: true) { Level = level });
        engine.Types.Register(SiteTour.App.AppTypes.Assembly);
        var package = ContentPackage.Open(engine.Resources, SiteTour.Tests.Tools.GeneratedContent.ContentRoot);
        int index = package.ScenePaths.ToList().FindIndex(p => p.EndsWith(scene == 3 ? "stop-tour.tour.json" : "rail-tour.tour.json"));
        // The name is looked up when the input source asks, not here, so a script can name
        // elements of a scene that is loaded later. A name without a screen position gives null.
        engine.Input.Source = new ScriptedInput(InputScript.Parse(script, "tour.json"), engine.Log,
            name => engine.Ui.TryGetScreenCenter(name, out var c) ? c : null);
        engine.Scenes.Load(index);
        return engine;
    }

    private static void Run(Engine engine, float seconds)
    {
        // A part of a frame counts as a whole one: 1.5 s gives 90 frames, and 0.01 s (0.6 of a
        // frame) still gives one.
        for (int i = 0; i < seconds * 60; i++) engine.RunFrame(1f / 60f);
    }

    [Fact]
    public void TheGuidedTourVisitsEveryStopOpensEachPanelAndReturnsHome()
    {
        using var engine = Open(3, """
            [ {"at": 1.0, "tap": "Start"},
              {"at": 8.0, "tap": "Next"}, {"at": 14.0, "tap": "Next"}, {"at": 19.0, "tap": "Next"},
              {"at": 24.0, "tap": "Next"}, {"at": 30.0, "tap": "Next"},
              {"at": 38.0, "tap": "Previous"}, {"at": 45.0, "tap": "Previous"},
              {"at": 51.0, "drag": {"from": [300, 300], "to": [200, 280], "seconds": 0.4}},
              {"at": 53.0, "tap": "Home"} ]
            """);
        // Stopping at 52 s falls between the end of the drag (51.4 s) and the tap on Home (53 s),
        // so the tour's final state can still be read.
        Run(engine, 52f);
        var log = engine.Log.Lines;
        Assert.DoesNotContain(log, l => l.StartsWith("error: "));
        var opened = log.Where(l => l.StartsWith("show state ") && l.EndsWith("to: True")).ToList();
        // Start opens stop 1, five taps on Next lead to stop 6, and two on Previous go back
        // through 5 to 4. The order counts, and a panel opened twice in a row would fail too.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 5, 4 }.Select(i => $"show state Stop{i} Info c: False to: True"), opened);
        var camera = engine.Find("Tour Camera")!.GetComponent<TourCamera>()!;
        Assert.Equal(4, camera.currentStop);
        Assert.True(camera.looking);
        Assert.True(engine.Find("Canvas/Controls/Next")!.ActiveSelf);
        // The card of the stop left last has slid away; only the stop reached shows its card.
        Assert.Equal(new[] { "Stop4 Info" }, DemoScenes.VisibleCards(engine));

        // Goes on from 52 s to 53.5 s, which takes in the tap on Home.
        Run(engine, 1.5f);
        Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
    }

    private const string RailScript = """
        [ {"at": 0.5, "tap": "Play"},
          {"at": 14.0, "drag": {"from": [400, 300], "to": [300, 320], "seconds": 0.5}},
          {"at": 16.0, "tap": "Resume"}, {"at": 40.0, "tap": "Resume"},
          {"at": 41.0, "press": "UpArrow"} ]
        """;

    [Fact]
    public void AtTheInfoLevelTheRailTourWritesNotOneLineOfWhatItDoes()
    {
        using var engine = Open(4, RailScript, LogLevel.Info);
        Run(engine, 44f);
        Assert.Empty(engine.Log.Lines);
        // A tour that never ran would leave the log empty as well; the visited point proves that
        // it did.
        Assert.True(engine.Find("Gate Point")!.GetComponent<PoInterest>()!.Visited());
    }

    [Fact]
    public void TheRailTourGlidesIntoEachPointOpensItsPanelAndRidesOnAfterResume()
    {
        using var engine = Open(4, RailScript);
        Run(engine, 44f);
        var log = engine.Log.Lines;
        Assert.DoesNotContain(log, l => l.StartsWith("error: "));
        var opened = log.Where(l => l.StartsWith("show state ") && l.Contains("c: False to: True")).ToList();
        Assert.Equal(new[] { "show state Gate Point Info c: False to: True", "show state Well Point Info c: False to: True" }, opened);
        Assert.Contains("hide Gate Point Info", log);
        Assert.Contains(log, l => l.StartsWith(" ret a "));
        var rails = engine.Find("Rail Camera")!.GetComponent<CameraRails>()!;
        Assert.True(rails.moving);
        // Written as a sum because the comparison is exact: adding the floats here rounds as one
        // arrow press on a speed of 0.08 does.
        Assert.Equal(0.08f + 0.01f, rails.speed);
        Assert.True(engine.Find("Gate Point")!.GetComponent<PoInterest>()!.Visited());
    }

    /// <summary>The game time at which the rail camera, played at 0.5 s, enters its first point, stepping frames of <paramref name="frame"/> seconds.</summary>
    private static float FirstPointReachedAt(float frame)
    {
        using var engine = DemoScenes.Open(DemoScenes.Rail, """[ {"at": 0.5, "tap": "Play"} ]""");
        // Entering a point writes this line, so its first appearance marks the arrival. The limit
        // of 60 game seconds turns a camera that never arrives into a failure instead of an
        // endless loop.
        while (!engine.Log.Lines.Contains("move rate 0.5"))
        {
            Assert.True(engine.Time.Time < 60f, "the rail camera never reached its first point");
            engine.RunFrame(frame);
        }
        return engine.Time.Time;
    }

    [Fact]
    public void TheRailCameraRidesAsFarEachSecondAtAnyFrameRate()
    {
        float at60 = FirstPointReachedAt(1f / 60f), at144 = FirstPointReachedAt(1f / 144f);
        Assert.InRange(at60, 2f, 30f);
        // Arrival is noticed only at the end of a frame, so the two times may differ by up to one
        // long frame. A crossing at 5.010 s would be seen at 5.0167 s with 60 frames a second and
        // at 5.0139 s with 144.
        Assert.InRange(at144, at60 - 1f / 60f, at60 + 1f / 60f);
    }
}
