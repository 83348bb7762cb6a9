/*
 * Plays two demo tours, and then two one-finger gestures, first each in an engine of its own and
 * then in two engines stepped in turn, and expects the same outcome both ways. Alone and Solo make
 * the reference results; the interleaved loops make the ones to compare. The comparison holds only
 * while both ways feed the same input over the same number of equal frames.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Render;
using SiteTour.Tests.Freeview;

namespace SiteTour.Tests.Tour;

/// <summary>
/// Two engines in one process, stepped frame by frame in turn, as a preview pane beside a kiosk would
/// be: each does exactly what it does alone, so neither sees the other's tour record or gesture values.
/// </summary>
public class SideBySideEngineTests
{
    private const string RailScript = """
        [ {"at": 0.5, "tap": "Play"},
          {"at": 14.0, "drag": {"from": [400, 300], "to": [300, 320], "seconds": 0.5}},
          {"at": 16.0, "tap": "Resume"}, {"at": 24.0, "tap": "Back"}, {"at": 30.0, "tap": "Resume"} ]
        """;

    private const string GuidedScript = """
        [ {"at": 1.0, "tap": "Start"}, {"at": 8.0, "tap": "Next"}, {"at": 14.0, "tap": "Next"},
          {"at": 16.0, "drag": {"from": [300, 300], "to": [200, 280], "seconds": 0.4}},
          {"at": 20.0, "tap": "Previous"} ]
        """;

    /// <summary>
    /// Runs past the last scripted tap, at 30 s in RailScript and 20 s in GuidedScript, so that its
    /// effects are logged too. At 60 frames a second this is 2040 frames.
    /// </summary>
    private const float Seconds = 34f;

    /// <summary>
    /// The panel is kept by name, since each engine builds its own objects and the one in Alone is
    /// disposed before the comparison. The log lines are copied to a list for the same reason.
    /// </summary>
    private static (IReadOnlyList<string> Log, string? Panel) Result(Engine engine) =>
        (engine.Log.Lines.ToList(), TourStatus.Of(engine).CurrentPanel?.Name);

    private static (IReadOnlyList<string> Log, string? Panel) Alone(string scene, string script)
    {
        using var engine = DemoScenes.Open(scene, script);
        DemoScenes.Run(engine, Seconds);
        return Result(engine);
    }

    [Fact]
    public void TwoToursWithGesturesSteppedInTurnEachPlayAsTheyDoAlone()
    {
        var rail = Alone(DemoScenes.Rail, RailScript);
        var guided = Alone(DemoScenes.Guided, GuidedScript);
        // Without these two lines the test could pass on logs that match because no card opened in
        // either run.
        Assert.Contains("show state Gate Point Info c: False to: True", rail.Log);
        Assert.Contains("show state Stop2 Info c: False to: True", guided.Log);

        using var a = DemoScenes.Open(DemoScenes.Rail, RailScript);
        using var b = DemoScenes.Open(DemoScenes.Guided, GuidedScript);
        for (int i = 0; i < MathF.Round(Seconds * 60f); i++)
        {
            a.RunFrame(1f / 60f);
            b.RunFrame(1f / 60f);
        }
        foreach (var (alone, together) in new[] { (rail, Result(a)), (guided, Result(b)) })
        {
            Assert.Equal(alone.Log, together.Log);
            Assert.Equal(alone.Panel, together.Panel);
        }
    }

    [Fact]
    public void OneFingerTurnsInTwoEnginesInTurnLeaveEachItsOwnLastTouch()
    {
        // Each finger bends; a last touch taken from the other engine would give another turn.
        Vector2[] pathA = [new(100, 100), new(120, 100), new(130, 120), new(130, 150)];
        Vector2[] pathB = [new(900, 600), new(880, 560), new(820, 560), new(780, 600)];
        // The rotation is read before the rig is disposed at the end of the method, so the value
        // outlives its engine.
        Quaternion Solo(Vector2[] path)
        {
            var (f, turned) = MultiTouchTests.Rig();
            using var _ = f;
            foreach (var at in path) f.Frame((0, at));
            return turned.Transform.Rotation;
        }
        var alone = (Solo(pathA), Solo(pathB));

        var (fa, ta) = MultiTouchTests.Rig();
        var (fb, tb) = MultiTouchTests.Rig();
        using (fa)
        using (fb)
        {
            // One index drives both paths, so pathA and pathB must have the same number of points,
            // here four.
            for (int i = 0; i < pathA.Length; i++)
            {
                fa.Frame((0, pathA[i]));
                fb.Frame((0, pathB[i]));
            }
            // Rules out a match between objects that were never turned.
            Assert.NotEqual(Quaternion.Identity, alone.Item1);
            Assert.Equal(alone, (ta.Transform.Rotation, tb.Transform.Rotation));
            Assert.Equal(pathA[^1], TouchLogic.Of(fa.Engine).LastTouch.Position);
            Assert.Equal(pathB[^1], TouchLogic.Of(fb.Engine).LastTouch.Position);
        }
    }
}
