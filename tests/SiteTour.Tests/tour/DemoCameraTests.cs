using SiteTour.Platform.Math;

namespace SiteTour.Tests.Tour;

/// <summary>Camera hand-overs in the demo tours: after a look-around the next flight starts from where the visitor looked.</summary>
public class DemoCameraTests
{
    [Theory]
    // The guided tour: at stop 1, drag far to the side, then Next.
    [InlineData(DemoScenes.Guided, """
        [ {"at": 1.0, "tap": "Start"},
          {"at": 7.0, "drag": {"from": [200, 300], "to": [600, 420], "seconds": 0.4}},
          {"at": 8.0, "tap": "Next"} ]
        """, 8.0f, 0.5f)]
    // The rail tour: at the gate, look around, then Resume glides back onto the rail (in about two seconds).
    [InlineData(DemoScenes.Rail, """
        [ {"at": 0.5, "tap": "Play"},
          {"at": 7.0, "drag": {"from": [200, 300], "to": [600, 420], "seconds": 0.4}},
          {"at": 9.0, "tap": "Resume"} ]
        """, 9.0f, 2.1f)]
    public void AfterALookAroundTheNextFlightStartsWithoutASnap(string scene, string script, float handOver, float settled)
    {
        using var engine = DemoScenes.Open(scene, script);
        DemoScenes.RunUntil(engine, handOver - 0.2f);
        var camera = engine.Render.MainCamera!.Transform;
        var looked = camera.Rotation;
        float largest = 0f;
        var last = looked;
        var afterHandOver = looked;
        while (engine.Time.Time < handOver + settled + 0.5f)
        {
            engine.RunFrame(1f / 60f);
            largest = MathF.Max(largest, Rotations.Angle(last, camera.Rotation));
            last = camera.Rotation;
            if (engine.Time.Time <= handOver + settled) afterHandOver = camera.Rotation;
        }
        // The camera turns from where the visitor looked back towards the tour's own direction...
        float turn = Rotations.Angle(looked, afterHandOver);
        Assert.True(turn > 20f, $"the look-around did not turn the view away ({turn} degrees)");
        // ...over many frames, never in one jump.
        Assert.True(largest < turn / 6f, $"the camera turned {largest} of {turn} degrees in one frame");
    }
}
