using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Services;

namespace SiteTour.Tests.Services;

public class BezierPathTests
{
    /// <summary>
    /// Points are added in the order given, and null entries go in unchanged, which the validation
    /// test relies on. With no points the path stays empty.
    /// </summary>
    private static BezierPath Path(Engine engine, bool closed, params BezierControlPoint[] points)
    {
        var path = engine.CreateObject("rail").AddComponent<BezierPath>();
        path.points.AddRange(points);
        path.closed = closed;
        return path;
    }

    /// <summary>
    /// Handles are offsets from the position, not positions themselves. One left out is the zero
    /// vector, so two points without handles are joined by a straight line, and a zero up leaves
    /// the up direction to the path's own default.
    /// </summary>
    private static BezierControlPoint P(float x, float y, float z, Vector3 handleIn = default, Vector3 handleOut = default, Vector3 up = default) =>
        new() { position = new Vector3(x, y, z), handleIn = handleIn, handleOut = handleOut, up = up };

    /// <summary>A straight path 10 long along +x, with handles a third of the way in so speed along it is even.</summary>
    private static BezierPath Straight(Engine engine) =>
        Path(engine, false, P(0, 0, 0, handleOut: new Vector3(10 / 3f, 0, 0)), P(10, 0, 0, handleIn: new Vector3(-10 / 3f, 0, 0)));

    /// <summary>
    /// Loop wraps by whole lengths: -23 + 30 = 7. Reverse repeats every 20, out and back: 12 is 2
    /// into the way back, so 20 - 12 = 8 while facing backwards, and 23 - 20 = 3 faces forwards
    /// again. Stop clamps to 0 or 10 and keeps facing forwards.
    /// </summary>
    public static TheoryData<EndMode, float, float, bool> Folds => new()
    {
        // mode, distance, where on the 10-long path, travelling backwards
        { EndMode.Loop, 3f, 3f, false },
        { EndMode.Loop, 13f, 3f, false },
        { EndMode.Loop, -1f, 9f, false },
        { EndMode.Loop, -23f, 7f, false },
        { EndMode.Reverse, 12f, 8f, true },
        { EndMode.Reverse, 23f, 3f, false },
        { EndMode.Reverse, -2f, 2f, true },
        { EndMode.Stop, -5f, 0f, false },
        { EndMode.Stop, 15f, 10f, false },
        { EndMode.Stop, 4f, 4f, false },
    };

    [Theory]
    [MemberData(nameof(Folds))]
    public void EndModesFoldDistancesOntoThePath(EndMode mode, float distance, float x, bool backwards)
    {
        using var engine = new Engine();
        var path = Straight(engine);
        Assert.Equal(10f, path.Length, 3);
        Assert.True(Vector3.Distance(new Vector3(x, 0, 0), path.GetPointAtDistance(distance, mode)) < 1e-3f, $"at {path.GetPointAtDistance(distance, mode)}");
        var forward = Rotations.Forward(path.GetRotationAtDistance(distance, mode));
        // Position alone cannot tell the outward from the return leg of Reverse, so the facing is
        // checked too: -x on the way back, +x otherwise.
        Assert.True(Vector3.Distance(backwards ? -Vector3.UnitX : Vector3.UnitX, forward) < 1e-4f, $"looking {forward}");
    }

    [Fact]
    public void ArcLengthIsEvenAlongACurve()
    {
        using var engine = new Engine();
        // A quarter circle of radius 10 in the x–z plane from (10, 0, 0) to (0, 0, 10).
        const float k = 0.5522847f * 10f;
        // Each handle follows the circle's tangent at its end and is about 5.52 long, which makes
        // a single cubic segment nearly, but not exactly, circular. That is why length and radius
        // are compared to one decimal only.
        var path = Path(engine, false, P(10, 0, 0, handleOut: new Vector3(0, 0, k)), P(0, 0, 10, handleIn: new Vector3(k, 0, 0)));
        // A quarter of the circumference: 2π · 10 / 4 = 5π, about 15.7.
        Assert.Equal(MathF.PI * 5f, path.Length, 1);
        for (int i = 0; i <= 8; i++)
        {
            float d = path.Length * i / 8f;
            var p = path.GetPointAtDistance(d, EndMode.Stop);
            Assert.Equal(10f, new Vector2(p.X, p.Z).Length(), 1);
            // Equal distances cover equal angles.
            float angle = MathF.Atan2(p.Z, p.X);
            // Catches a path that uses the curve parameter as if it were distance. At i = 4, half
            // the length must lie at half the angle, π/4.
            Assert.Equal(MathF.PI / 2f * i / 8f, angle, 2);
            var forward = Rotations.Forward(path.GetRotationAtDistance(d, EndMode.Stop));
            var tangent = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
            Assert.True(Vector3.Distance(tangent, forward) < 1e-2f, $"forward {forward} at {i}");
        }
    }

    [Fact]
    public void UpFollowsTheNormalDefaultOrAuthored()
    {
        using var engine = new Engine();
        // Climbing at 45°: the normal is world up made perpendicular to the slope.
        var climb = Path(engine, false, P(0, 0, 0, handleOut: new Vector3(0, 1, 1)), P(0, 3, 3, handleIn: new Vector3(0, -1, -1)));
        // The slope runs along (0, 1, 1). Taking its share out of world up gives (0, 1, 0) - ½ ·
        // (0, 1, 1) = (0, ½, -½), which normalises to the expected direction.
        var up = Rotations.Up(climb.GetRotationAtDistance(1f));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1, -1)), up) < 1e-4f, $"up {up}");
        Assert.True(Vector3.Distance(up, climb.GetNormalAtDistance(1f)) < 1e-4f);

        // Banked to the right at both ends by authored up directions.
        var banked = Vector3.Normalize(new Vector3(1, 1, 0));
        // The path runs along +z and the authored up has no z part, so it is already perpendicular
        // and must come back unchanged halfway.
        var turn = Path(engine, false, P(0, 0, 0, up: banked), P(0, 0, 10, up: banked));
        Assert.True(Vector3.Distance(banked, Rotations.Up(turn.GetRotationAtDistance(5f))) < 1e-4f);
    }

    [Fact]
    public void PlacementOfThePathObjectAppliesAndIsFollowed()
    {
        using var engine = new Engine();
        var path = Straight(engine);
        path.Transform.Position = new Vector3(0, 2, 0);
        path.Transform.EulerAngles = new Vector3(0, -90, 0);
        path.Transform.LocalScale = new Vector3(2);
        // Turned left by 90°, +x becomes +z; scaled twice as long.
        Assert.Equal(20f, path.Length, 2);
        // Distance 10 is in world units: it covers 5 local units, which the scale of 2 stretches
        // to z = 10, at the object's height of 2.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 10), path.GetPointAtDistance(10f)) < 1e-3f);
        // Moved after the path has already been queried, so a result kept from the earlier
        // placement would show here.
        path.Transform.Position = Vector3.Zero;
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), path.GetPointAtDistance(10f)) < 1e-3f);
        // Editing the points is picked up too.
        path.points[1].position = new Vector3(20, 0, 0);
        // The end now lies at local x = 20, doubled by the scale to 40.
        Assert.Equal(40f, path.Length, 1);
    }

    [Fact]
    public void ClosedPathsRunBackToTheStartAndEmptyOnesStayPut()
    {
        using var engine = new Engine();
        // Without handles the sides are straight. Closing adds the fourth one, from (0, 0, 4) to
        // the start, giving 4 · 4 = 16.
        var square = Path(engine, true, P(0, 0, 0), P(4, 0, 0), P(4, 0, 4), P(0, 0, 4));
        Assert.Equal(16f, square.Length, 2);
        // The closing side starts at distance 12, so 14 is 2 along it. Without a mode, -2 wraps to
        // 16 - 2 = 14, the same point.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), square.GetPointAtDistance(14f)) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), square.GetPointAtDistance(-2f)) < 1e-3f);

        var empty = Path(engine, false);
        empty.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(0f, empty.Length);
        // With no length there is nothing to fold a distance onto, so the object's own position is
        // the answer.
        Assert.Equal(new Vector3(1, 2, 3), empty.GetPointAtDistance(5f, EndMode.Reverse));
        var single = Path(engine, false, P(5, 0, 0));
        Assert.Equal(new Vector3(5, 0, 0), single.GetPointAtDistance(-3f));
    }

    [Fact]
    public void AuthoringSlipsAreReportedAndDoNotBreakQueries()
    {
        using var engine = new Engine();
        var gappy = Path(engine, false, P(0, 0, 0), null!, P(6, 0, 0));
        Assert.Equal(["BezierPath has an empty entry in points"], gappy.Validate(engine.Resources));
        // The null entry is skipped and its neighbours are joined directly, giving 6.
        Assert.Equal(6f, gappy.Length, 3);
        var lone = Path(engine, false, P(1, 0, 0));
        Assert.Equal(["BezierPath needs at least 2 points, has 1"], lone.Validate(engine.Resources));
        Assert.Empty(Straight(engine).Validate(engine.Resources));
    }
}
