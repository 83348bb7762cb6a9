/*
 * Checks how a RigidBody moves under gravity, impulses, a steady force and contact with static
 * ground. Each test builds its own engine, steps time through Run where motion is needed, and
 * reads the transform and velocity back. Expected speeds follow from impulse or force divided by
 * mass, so the asserted numbers depend on the masses, the forces and the 0.02 s step.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Physics;
using static SiteTour.Tests.Physics.PhysicsScene;

namespace SiteTour.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// Advances in frames of 0.02 s. Rounding keeps a quotient such as 0.3 / 0.02, which float
    /// division may leave just under 15, from losing a frame.
    /// </summary>
    private static void Run(Engine engine, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / 0.02f); i < n; i++) engine.RunFrame(0.02f);
    }

    public static TheoryData<string, string> Falls => new()
    {
        { "sphere", "box" }, { "box", "box" }, { "sphere", "mesh" }, { "box", "mesh" },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void FallsAndComesToRestOnStaticGround(string shape, string ground)
    {
        using var engine = NewEngine();
        // The box is 1 high and centred at -0.5, which puts its top at y = 0; the expected rest
        // height of 0.5 counts on that.
        if (ground == "box") Box(engine, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        else MeshObject(engine, "ground", Grid(10, 20f));
        var crate = engine.CreateObject("crate");
        crate.Transform.Position = new Vector3(0.3f, 3, 0.2f);
        if (shape == "sphere") crate.AddComponent<SphereCollider>().radius = 0.5f;
        else crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<RigidBody>();

        Run(engine, 0.3f);
        Assert.True(crate.Transform.Position.Y < 2.7f, "gravity pulls it down");
        Run(engine, 2f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.True(body.velocity.Length() < 0.3f, $"velocity {body.velocity}");
        Run(engine, 1f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void ImpulsesChangeVelocityByMassAndTurnTheBodyOffCentre()
    {
        using var engine = NewEngine();
        var o = engine.CreateObject("crate");
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<RigidBody>();
        body.useGravity = false;
        body.mass = 4f;

        body.AddForceAtPosition(new Vector3(0, 0, 2), o.Transform.Position, ForceMode.Impulse);
        // An impulse changes velocity at once by impulse / mass, here 2 / 4 = 0.5, with no frame
        // run in between.
        Assert.Equal(new Vector3(0, 0, 0.5f), body.velocity);
        Assert.Equal(Vector3.Zero, body.angularVelocity);

        // Pushed along z at a point to its right: it turns about y (left-handed: towards -x in front).
        body.AddForceAtPosition(new Vector3(0, 0, 2), o.Transform.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(1f, body.velocity.Z, 5);
        Assert.True(body.angularVelocity.Y < 0f && MathF.Abs(body.angularVelocity.X) < 1e-6f, $"spin {body.angularVelocity}");

        var yaw = o.Transform.EulerAngles.Y;
        Run(engine, 0.5f);
        // Two impulses of 0.5 each give 1 unit per second, so half a second carries the body 0.5
        // along z.
        Assert.Equal(0.5f, o.Transform.Position.Z, 2);
        Assert.NotEqual(yaw, o.Transform.EulerAngles.Y);
    }

    [Fact]
    public void KinematicBodiesIgnoreForcesAndGravity()
    {
        using var engine = NewEngine();
        var o = engine.CreateObject("door");
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        Run(engine, 0.5f);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.Equal(Vector3.Zero, body.velocity);
    }

    [Fact]
    public void ContinuousForceActsOverTheStep()
    {
        using var engine = NewEngine();
        var body = engine.CreateObject("puck").AddComponent<RigidBody>();
        body.useGravity = false;
        body.mass = 2f;
        body.AddForce(new Vector3(10, 0, 0));
        Run(engine, 0.02f);
        // 10 / 2 * 0.02 = 0.1. The second step leaves the speed there, because a force acts for
        // one step and must be added again to go on pushing.
        Assert.Equal(0.1f, body.velocity.X, 5);
        Run(engine, 0.02f);
        Assert.Equal(0.1f, body.velocity.X, 5);
    }
}
