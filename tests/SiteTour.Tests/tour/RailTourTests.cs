/*
 * Tests the rail camera on a rail simple enough for expected positions to be worked out by hand:
 * progress along it equals z. The nested Rail fixture builds the scene, and its helpers set the
 * camera going, place points and step frames until a phase is over. A ride passes through phases
 * that the tests tell apart by the camera's fields: moving along the rail, gliding into a point
 * while tProgress grows past 1, standing there, and returning to the rail after a resume. The
 * helpers give up silently after a fixed number of frames, so the checks that follow them must
 * show that the phase was reached.
 */
using System.Numerics;
using SiteTour.App.Tour;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Services;

namespace SiteTour.Tests.Tour;

public class RailTourTests
{
    /// <summary>A straight rail 100 m along +z, a rail camera with a small collider, and point volumes placed by the tests.</summary>
    private sealed class Rail : TourFixture
    {
        public Rail(EndMode end = EndMode.Loop)
        {
            using (Engine.BatchCreation())
            {
                var railObject = Engine.CreateObject("Rail");
                Path = railObject.AddComponent<BezierPath>();
                // The handles are offsets from their points, so the curve's control points lie at
                // z 0, 30, 70 and 100 with x and y at 0, which makes it straight.
                Path.points.Add(new BezierControlPoint { position = Vector3.Zero, handleOut = new Vector3(0, 0, 30) });
                Path.points.Add(new BezierControlPoint { position = new Vector3(0, 0, 100), handleIn = new Vector3(0, 0, -30) });
                var camera = Engine.CreateObject("Rail Camera");
                // The radius counts for entry: a volume centred at z 10 reaches from 9 to 11, so
                // the camera touches it at about z 8.5.
                camera.AddComponent<SphereCollider>().radius = 0.5f;
                camera.AddComponent<RigidBody>().isKinematic = true;
                Camera = camera.AddComponent<CameraRails>();
                Camera.railPath = Path;
                Camera.end = end;
            }
        }

        public BezierPath Path { get; }
        public CameraRails Camera { get; }
        public Vector3 CameraPosition => Camera.Transform.Position;

        /// <summary>A "POI" trigger volume around the rail at z, whose viewpoint stands beside the rail turned by yaw.</summary>
        public SceneObject Point(string name, float z, float yaw = 90f, PanelReveal? panel = null, bool withPoint = true)
        {
            var o = Engine.CreateObject(name);
            o.Tag = "POI";
            o.Transform.Position = new Vector3(3, 1, z);
            // Position and rotation must be set before the box centre is computed, because
            // InverseTransformPoint depends on both.
            o.Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
            var box = o.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // The volume sits on the rail; its centre is given in the point's own space.
            box.center = o.Transform.InverseTransformPoint(new Vector3(0, 0, z));
            box.size = new Vector3(2, 2, 2);
            // With withPoint false the object is a tagged trigger volume with no point behind it.
            if (withPoint) o.AddComponent<PoInterest>().panel = panel;
            return o;
        }

        /// <summary>
        /// The camera starts paused, so setting a speed alone would not move it.
        /// </summary>
        public void Ride(float speed)
        {
            Camera.speed = speed;
            Camera.StartStop(false);
        }

        /// <summary>Runs until the camera has arrived at a point (or gives up after a minute).</summary>
        public void RunUntilArrived()
        {
            // Having arrived means standing still, not on the way back, and with the glide's
            // progress past 1. The last part matters, since the camera is also not moving during
            // the glide. If all this already holds, no frame is run.
            for (int i = 0; i < 600 && !(Camera is { moving: false, returning: false, tProgress: > 1f }); i++) Run();
        }

        public void RunUntilRiding()
        {
            // Returns at once if the camera is already moving, so whatever makes it leave the rail
            // must come first.
            for (int i = 0; i < 600 && !Camera.moving; i++) Run();
        }

        /// <summary>
        /// The key goes down, stays down through an empty step and then comes up, so a camera that
        /// counted held frames would change its speed more than once.
        /// </summary>
        public void PressKey(Key key)
        {
            Fingers.Next(w => w.KeyChange(key, true));
            Fingers.Next(_ => { });
            Fingers.Next(w => w.KeyChange(key, false));
            Run(3);
        }
    }

    [Fact]
    public void WithTheDefaultsTheCameraStandsAtTheRailPoseOfItsProgress()
    {
        using var rail = new Rail();
        rail.Camera.progress = 20f;
        rail.Run(5);
        // Progress is a distance, not the curve parameter: a parameter of 0.2 would put the camera
        // at z 19.04, which fails at two decimals.
        Assert.Equal(20f, rail.CameraPosition.Z, 2);
        Assert.True(rail.Camera.paused);
        Assert.True(Rotations.Angle(Quaternion.Identity, rail.Camera.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void EachArrowPressChangesSpeedByExactlyOneHundredthWhateverItIsHeldFor()
    {
        using var rail = new Rail();
        rail.PressKey(Key.UpArrow);
        rail.PressKey(Key.UpArrow);
        // Speed starts at 0, so two presses give two hundredths. The sums repeat the camera's own
        // additions one by one because the float comparison is exact.
        Assert.Equal(0.01f + 0.01f, rail.Camera.speed);
        rail.PressKey(Key.DownArrow);
        Assert.Equal(0.01f + 0.01f - 0.01f, rail.Camera.speed);
    }

    [Fact]
    public void RidingIntoAPointGlidesInOpensItsPanelAtOnceAndACardClosedOnTheWayStaysClosed()
    {
        using var rail = new Rail();
        var panel = rail.Panel("Gate Info");
        var point = rail.Point("Gate", z: 10f, panel: panel);
        rail.Ride(0.5f);
        // Ends on the frame that enters the volume, with the glide just begun, so the checks below
        // see the panel open before the camera arrives.
        for (int i = 0; i < 40 && rail.Camera.moving; i++) rail.Run();
        Assert.False(rail.Camera.moving);
        Assert.True(rail.Camera.flag);
        Assert.Contains("move rate 0.5", rail.Log);
        // The viewpoint is turned 90° from the rail's direction, so there is an angle to turn
        // through and the rate is finite.
        Assert.Contains(rail.Log, l => l.StartsWith("turn rate ") && l != "turn rate Infinity");
        Assert.True(panel.currentState);
        Assert.True(point.GetComponent<PoInterest>()!.Visited());

        // The visitor closes the card during the glide-in (× or Escape); arriving does not bring it back.
        panel.ShowHide(false);
        // The frame whose glide step passes 1 is already the first at the point.
        var arrival = rail.LogOf(rail.RunUntilArrived);
        Assert.Contains(arrival, l => l.StartsWith("a 90 d ") || l.StartsWith("a 89.99"));
        Assert.False(panel.currentState);
        // The camera is not snapped to the point; a small remainder may be left by the last glide
        // step.
        Assert.True(Vector3.Distance(point.Transform.Position, rail.CameraPosition) < 0.05f);
    }

    [Fact]
    public void ASecondVolumeBeforeLeavingTheFirstReplacesThePanelWithoutRestartingTheGlide()
    {
        using var rail = new Rail();
        var first = rail.Panel("First Info");
        var second = rail.Panel("Second Info");
        rail.Point("First", z: 10f, panel: first);
        rail.Ride(0.5f);
        for (int i = 0; i < 40 && rail.Camera.moving; i++) rail.Run();
        // Lets the glide get under way, so that a restart would show as a new origin or a drop in
        // progress.
        rail.Run(3);
        var origin = rail.Camera.oPosition;
        float progress = rail.Camera.tProgress;
        // A second volume appears around the gliding camera.
        var overlapping = rail.Point("Second", z: rail.CameraPosition.Z, panel: second);
        // Centres the volume on the camera itself, which has already left the rail line on its way
        // to the viewpoint.
        overlapping.GetComponent<BoxCollider>()!.center = overlapping.Transform.InverseTransformPoint(rail.CameraPosition);
        rail.Run(2);
        Assert.Equal(origin, rail.Camera.oPosition);
        Assert.True(rail.Camera.tProgress > progress);
        Assert.Same(second, rail.Camera.panel);
        Assert.True(second.currentState);
    }

    [Fact]
    public void AGlideWithNoTurnLogsAnInfiniteTurnRateAndStillTakesOneOverSettlingSeconds()
    {
        using var rail = new Rail();
        // A yaw of 0 faces along the rail, so the angle to turn is zero, and dividing by it as a
        // float gives infinity instead of an exception.
        rail.Point("Ahead", z: 10f, yaw: 0f);
        rail.Ride(0.5f);
        for (int i = 0; i < 40 && rail.Camera.moving; i++) rail.Run();
        Assert.Contains("turn rate Infinity", rail.Log);
        // The frame that entered the volume already took the first glide step.
        int glideFrames = 1;
        // Each frame adds 0.1 × 0.5 = 0.05, so twenty steps come to about 1. Float rounding
        // decides whether that sum is already above 1 or a twenty-first step is needed.
        while (rail.Camera.tProgress <= 1f && glideFrames < 100)
        {
            rail.Run();
            glideFrames++;
        }
        // 0.1 s frames at a settling rate of 0.5: about twenty frames, i.e. two seconds.
        Assert.InRange(glideFrames, 20, 21);
    }

    [Fact]
    public void TheGlideInEndsAtTheEasedPoseOfItsLastStepAndStaysThereUntilADrag()
    {
        using var rail = new Rail();
        var point = rail.Point("Gate", z: 10f);
        rail.Ride(0.5f);
        for (int i = 0; i < 40 && rail.Camera.moving; i++) rail.Run();
        var origin = rail.Camera.oPosition;
        rail.RunUntilArrived();
        // The last glide step ran with the largest progress not above 1, computed the same way.
        float last = 0f, t = 0f;
        // Adds step by step as the camera does, because 20 × 0.05 in one multiplication could
        // round to the other side of 1 and give a different last step.
        while (t <= 1f) { last = t; t += TourFixture.Frame * rail.Camera.settling; }
        // A cubic ease followed by a smoothstep. If the last step is 0.95, e is 0.9995 and s about
        // 0.9999993, so the camera stops within a few thousandths of a millimetre of the point.
        float e = last < 0.5f ? 4 * last * last * last : 4 * (last - 1) * (last - 1) * (last - 1) + 1;
        float s = 3 * e * e - 2 * e * e * e;
        var expected = origin + (point.Transform.Position - origin) * s;
        Assert.True(Vector3.Distance(expected, rail.CameraPosition) < 1e-4f);
        var rotation = rail.Camera.Transform.Rotation;
        rail.Run(10);
        // Exact equality over ten frames shows that nothing keeps turning the camera once it has
        // arrived.
        Assert.Equal(rotation, rail.Camera.Transform.Rotation);

        rail.Drag(new Vector2(100, 0));
        rail.Run(3);
        Assert.True(rail.Camera.looking);
        Assert.NotEqual(rotation, rail.Camera.Transform.Rotation);
    }

    [Fact]
    public void ResumeAtSpeedZeroGlidesBackToTheSameRailPoint()
    {
        using var rail = new Rail();
        var panel = rail.Panel("Gate Info");
        rail.Point("Gate", z: 10f, panel: panel);
        rail.Ride(0.5f);
        rail.RunUntilArrived();
        // At speed 0 riding on cannot change the progress, so any difference afterwards would come
        // from the glide back.
        rail.Camera.speed = 0f;
        float progress = rail.Camera.progress;
        // The wait belongs inside LogOf, because the glide back takes several frames and its line
        // would otherwise be missed.
        var lines = rail.LogOf(() => { rail.Camera.ResumeTour(); rail.RunUntilRiding(); });
        Assert.Contains("hide Gate Info", lines);
        Assert.Contains(lines, l => l.StartsWith(" ret a "));
        // The rail point lies inside the volume, so gliding back enters it again and its panel reopens.
        Assert.Same(panel, rail.Camera.panel);
        Assert.Equal(progress, rail.Camera.progress);
        rail.Run(5);
        Assert.Equal(progress, rail.CameraPosition.Z, 1);
    }

    [Theory]
    [InlineData(EndMode.Loop, 95f)]
    [InlineData(EndMode.Reverse, 5f)]
    [InlineData(EndMode.Stop, 0f)]
    public void RewindAtTheStartLandsWhereTheEndModePutsANegativeDistance(EndMode end, float expectedZ)
    {
        using var rail = new Rail(end);
        rail.Camera.speed = 1f;
        rail.Run();
        rail.Camera.RewindTour();
        // The rewind stores the negative distance as it is. Only the pose applies the end mode: on
        // the 100 m rail Loop gives 100 − 5 = 95, Reverse mirrors it to 5, and Stop holds it at 0.
        Assert.Equal(-5f, rail.Camera.progress);
        Assert.False(rail.Camera.direction);
        // The camera first has to get back to the rail; its position matches the rewound distance
        // only once it is moving again.
        rail.RunUntilRiding();
        Assert.Equal(expectedZ, rail.CameraPosition.Z, 1);
    }
}
