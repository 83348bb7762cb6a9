/*
 * Checks the enter and leave messages that trigger volumes send when colliders begin and stop
 * overlapping them. Objects are placed or moved, RunFrame(0.02f) advances the physics, and
 * Recorder components log what each object hears, so both the messages and their order can be read
 * from the engine log. Rig builds the common scene, a trigger volume and a moving sphere, and the
 * other tests set up plain boxes.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Physics;
using static SiteTour.Tests.Physics.PhysicsScene;

namespace SiteTour.Tests.Physics;

public class TriggerTests
{
    /// <summary>Moves its object along x by a fixed amount at every physics step and logs the step.</summary>
    private sealed class Glider : Behaviour
    {
        public float perStep = 0.5f;
        protected internal override void FixedUpdate()
        {
            // The position is set directly, not through forces, so the overlap must be found from
            // where the object stands after the step.
            Transform.Position += new Vector3(perStep, 0, 0);
            Log($"step x={Transform.Position.X}");
        }
    }

    /// <summary>
    /// Builds a volume spanning x 1.5 to 2.5 and a sphere at the origin that glides towards it. The
    /// caller owns the engine and must dispose it.
    /// </summary>
    private static (Engine Engine, SceneObject Camera, BoxCollider Volume) Rig(bool kinematicBody)
    {
        var engine = NewEngine();
        var volume = Box(engine, "poi", new Vector3(2, 0, 0), new Vector3(1, 4, 4), tag: "POI");
        volume.isTrigger = true;
        volume.SceneObject.AddComponent<Recorder>();
        var camera = engine.CreateObject("camera");
        camera.AddComponent<SphereCollider>().radius = 0.2f;
        if (kinematicBody) camera.AddComponent<RigidBody>().isKinematic = true;
        camera.AddComponent<Recorder>();
        camera.AddComponent<Glider>();
        return (engine, camera, volume);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnterAndLeaveReachBothObjectsOnceAfterTheirStep(bool kinematicBody)
    {
        var (engine, _, _) = Rig(kinematicBody);
        using var _e = engine;
        // 0.5 per step: the sphere (radius 0.2) reaches the volume (x 1.5..2.5) at x = 1.5 and clears it at x = 3.
        for (int i = 0; i < 10; i++) engine.RunFrame(0.02f);
        // Keeps the two steps at which something should happen and each line that is not a step,
        // so a message that comes early, late or twice breaks the comparison. At x = 1 the sphere
        // ends at 1.2, short of 1.5; at x = 2.5 it still begins at 2.3, inside the volume.
        var lines = engine.Log.Lines.Where(l => !l.StartsWith("step") || l is "step x=1.5" or "step x=3").ToList();
        Assert.Equal(new[]
        {
            "step x=1.5", "poi: enter camera", "camera: enter poi",
            "step x=3", "poi: leave camera", "camera: leave poi",
        }, lines);
    }

    public static TheoryData<string> Endings => new() { "deactivate", "destroy", "switch off" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void AColliderThatGoesAwayEndsItsOverlap(string ending)
    {
        var (engine, camera, _) = Rig(kinematicBody: false);
        using var _e = engine;
        camera.Transform.Position = new Vector3(2, 0, 0);
        // With the glider off the sphere stays in the volume, so the leave message can come from
        // nothing but the chosen ending.
        camera.GetComponent<Glider>()!.Enabled = false;
        engine.RunFrame(0.02f);
        Assert.Contains("poi: enter camera", engine.Log.Lines);
        switch (ending)
        {
            case "deactivate": camera.SetActive(false); break;
            case "destroy": engine.Destroy(camera); break;
            default: camera.GetComponent<SphereCollider>()!.enabled = false; break;
        }
        engine.RunFrame(0.02f);
        // A second frame gives a repeated leave message the chance to appear, which Assert.Single
        // would catch.
        engine.RunFrame(0.02f);
        Assert.Single(engine.Log.Lines, "poi: leave camera");
        // Only a switched-off collider leaves its own behaviours able to hear it.
        Assert.Equal(ending == "switch off" ? 1 : 0, engine.Log.Lines.Count(l => l == "camera: leave poi"));
    }

    [Fact]
    public void OverlappingSolidsWithoutATriggerSendNothing()
    {
        using var engine = NewEngine();
        Box(engine, "a", Vector3.Zero, Vector3.One).SceneObject.AddComponent<Recorder>();
        Box(engine, "b", new Vector3(0.5f, 0, 0), Vector3.One).SceneObject.AddComponent<Recorder>();
        engine.RunFrame(0.02f);
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("enter"));
    }

    [Fact]
    public void RotatedBoxesOverlapOnlyWhereTheyReallyTouch()
    {
        using var engine = NewEngine();
        // Turned by 45°, the box reaches 1.414 along x and z and holds just the points where |x| +
        // |z| is at most 1.414. The probe's nearest corner at first, (1.1, 1.1), sums to 2.2 and
        // lies outside.
        var volume = Box(engine, "volume", Vector3.Zero, new Vector3(2, 2, 2), new Vector3(0, 45, 0));
        volume.isTrigger = true;
        volume.SceneObject.AddComponent<Recorder>();
        // Inside the axis-aligned bounds of the turned box but outside the box itself.
        var probe = Box(engine, "probe", new Vector3(1.2f, 0, 1.2f), new Vector3(0.2f));
        engine.RunFrame(0.02f);
        Assert.DoesNotContain("volume: enter probe", engine.Log.Lines);
        // The centre now sums to 1.2, which is within 1.414, so the boxes overlap.
        probe.Transform.Position = new Vector3(0.6f, 0, 0.6f);
        engine.RunFrame(0.02f);
        Assert.Contains("volume: enter probe", engine.Log.Lines);
    }
}
