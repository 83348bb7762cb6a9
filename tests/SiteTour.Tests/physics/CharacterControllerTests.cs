using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Physics;
using static SiteTour.Tests.Physics.PhysicsScene;

namespace SiteTour.Tests.Physics;

public class CharacterControllerTests
{
    // Radius 0.5, height 2: the feet are 1 below the object's position.
    private static CharacterController Walker(Engine engine, Vector3 at)
    {
        var o = engine.CreateObject("walker");
        o.Transform.Position = at;
        o.AddComponent<Recorder>();
        return o.AddComponent<CharacterController>();
    }

    /// <summary>Moves in fixed-step sized pieces with a little gravity, as a walker does.</summary>
    private static CollisionFlags Walk(CharacterController cc, Vector3 perSecond, float seconds)
    {
        var flags = CollisionFlags.None;
        for (int i = 0, n = (int)MathF.Round(seconds / 0.02f); i < n; i++) flags = cc.Move((perSecond + new Vector3(0, -2f, 0)) * 0.02f);
        return flags;
    }

    public static TheoryData<string> Grounds => new() { "box", "mesh" };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void StandsOnFlatGroundAndWalksOverIt(string ground)
    {
        using var engine = NewEngine();
        if (ground == "box") Box(engine, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        else MeshObject(engine, "ground", Grid(20, 40f));
        var cc = Walker(engine, new Vector3(0, 3, 0));

        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, -1, 0)));
        Assert.False(cc.IsGrounded);
        var flags = cc.Move(new Vector3(0, -5, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, cc.Transform.Position.Y, 2);

        flags = Walk(cc, new Vector3(3, 0, 2), 2f);
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(6f, cc.Transform.Position.X, 1);
        Assert.Equal(4f, cc.Transform.Position.Z, 1);
        Assert.Equal(1f, cc.Transform.Position.Y, 2);
        Assert.Contains("walker: hit ground", engine.Log.Lines);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void ClimbsStepsUpToTheStepOffset(float stepHeight, bool climbs)
    {
        using var engine = NewEngine();
        Box(engine, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // A platform whose near edge is at x = 2.
        Box(engine, "step", new Vector3(7, stepHeight / 2, 0), new Vector3(10, stepHeight, 10));
        var cc = Walker(engine, new Vector3(0, 1, 0));
        cc.stepOffset = 0.35f;

        var flags = Walk(cc, new Vector3(2, 0, 0), 2.5f);
        if (climbs)
        {
            Assert.True(cc.Transform.Position.X > 4.5f, $"at {cc.Transform.Position}");
            Assert.Equal(1f + stepHeight, cc.Transform.Position.Y, 2);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.Equal(1.5f, cc.Transform.Position.X, 2);
            Assert.Equal(1f, cc.Transform.Position.Y, 2);
            Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, flags);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void WalksUpSlopesWithinTheLimitOnly(float degrees, bool climbs)
    {
        using var engine = NewEngine();
        Box(engine, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // A ramp whose surface rises from x = 2 at the given angle (a long box pitched about z).
        float rad = degrees * MathF.PI / 180f;
        var ramp = Box(engine, "ramp", Vector3.Zero, new Vector3(20, 1, 10), new Vector3(0, 0, degrees));
        // Put the bottom edge of the top face at (2, 0): the face centre sits half its length up the slope.
        var up = new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0);
        var along = new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
        ramp.Transform.Position = new Vector3(2, 0, 0) + along * 10f - up * 0.5f;
        var cc = Walker(engine, new Vector3(0, 1, 0));

        Walk(cc, new Vector3(2, 0, 0), 3f);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 4f, $"x {p.X}");
            // Standing on the slope: the capsule's lowest point is on the surface below the bottom sphere's centre.
            Assert.InRange(p.Y, 1f + (p.X - 2f) * MathF.Tan(rad) - 0.1f, 1f + (p.X - 2f) * MathF.Tan(rad) + 0.5f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.True(p.X < 2.2f, $"x {p.X}");
            Assert.True(p.Y < 1.4f, $"y {p.Y}");
        }
    }

    [Fact]
    public void SlidesAlongAWallAndReportsTheHit()
    {
        using var engine = NewEngine();
        Box(engine, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box(engine, "wall", new Vector3(0, 2, 3), new Vector3(40, 4, 1));
        var cc = Walker(engine, new Vector3(0, 1, 0));

        var flags = Walk(cc, new Vector3(2, 0, 2), 2f);
        var p = cc.Transform.Position;
        Assert.Equal(2f, p.Z, 2); // the wall's face is at z = 2.5, the capsule's radius 0.5
        Assert.Equal(4f, p.X, 1); // the sideways part of the motion goes on undisturbed
        Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, flags);
        Assert.Contains("walker: hit wall", engine.Log.Lines);
    }

    [Fact]
    public void StopsUnderACeilingAndReportsIt()
    {
        using var engine = NewEngine();
        Box(engine, "ceiling", new Vector3(0, 3.5f, 0), new Vector3(10, 1, 10));
        var cc = Walker(engine, new Vector3(0, 1, 0));
        Assert.Equal(CollisionFlags.Above, cc.Move(new Vector3(0, 2, 0)));
        Assert.Equal(2f, cc.Transform.Position.Y, 2);
    }

    [Fact]
    public void VelocityIsTheMoveOverTheStepTime()
    {
        using var engine = NewEngine();
        var cc = Walker(engine, Vector3.Zero);
        var mover = cc.SceneObject.AddComponent<FixedMover>();
        engine.RunFrame(0.02f);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0, 0), cc.Velocity) < 1e-3f, $"velocity {cc.Velocity}");
        Assert.NotNull(mover);
    }

    private sealed class FixedMover : Behaviour
    {
        protected internal override void FixedUpdate() => GetComponent<CharacterController>()!.Move(new Vector3(0.03f, 0, 0));
    }

    [Fact]
    public void WalkingOnAMeshAllocatesAlmostNothingOnceWarm()
    {
        using var engine = NewEngine();
        MeshObject(engine, "ground", Grid(20, 40f));
        var o = engine.CreateObject("quiet walker");
        o.Transform.Position = new Vector3(0, 1, 0);
        var cc = o.AddComponent<CharacterController>();
        Walk(cc, new Vector3(3, 0, 1), 1f);
        // The least of three walks: the runtime's own one-off work on this thread (code tiering up on a busy
        // machine) can land in any one of them, while an allocation per move would show in every one.
        long least = long.MaxValue;
        for (int walk = 0; walk < 3; walk++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Walk(cc, new Vector3(3, 0, 1), 1f);
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // 50 moves a walk: a few bytes each at most (a triangle query once made closures and copies by the kilobyte).
        Assert.InRange(least, 0, 50 * 64);
    }
}
