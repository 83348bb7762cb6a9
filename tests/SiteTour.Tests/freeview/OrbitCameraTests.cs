/*
 * Drives the two orbit cameras, ViewerOrbitCamera and CameraOrbit, through a CameraRig and checks
 * where the camera ends up. Build places the camera, attaches the orbit component, hands it the
 * target and runs one frame; the test then gives fingers, wheel or mouse input to the rig and runs
 * more frames. Since the cameras approach their goals over time, settled angles and distances are
 * checked after 240 frames. The last test calls the angle clamp directly, with no rig.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.Platform.Math;

namespace SiteTour.Tests.Freeview;

public class OrbitCameraTests
{
    /// <summary>A camera 10 units in front of the target (at the origin), looking at it with the given yaw.</summary>
    private static (CameraRig Rig, T Orbit) Build<T>(float yaw = 0f, bool withTarget = true) where T : OrbitCameraBase
    {
        // With yaw 0 the camera stands at (0, 0, -10) and looks along plus z at the origin;
        // backing off along its own forward keeps the target ahead for other yaws too.
        var forward = Rotations.Forward(Rotations.FromEuler(0f, yaw, 0f));
        var rig = new CameraRig(-forward * 10f, new Vector3(0f, yaw, 0f), withTarget);
        var orbit = (T)rig.CameraObject.AddComponent(typeof(T));
        // Assigned before the first frame, so the component already has its target when that frame
        // runs.
        orbit.target = rig.Target;
        rig.Run();
        return (rig, orbit);
    }

    /// <summary>
    /// Attribute data can carry a Type but no type argument, so this picks the generic call; a type
    /// other than CameraOrbit gets the viewer camera.
    /// </summary>
    private static (CameraRig Rig, OrbitCameraBase Orbit) Build(Type type, float yaw = 0f) =>
        type == typeof(CameraOrbit) ? Build<CameraOrbit>(yaw) : Build<ViewerOrbitCamera>(yaw);

    /// <summary>
    /// The unsigned angle loses the sign of the placed yaw: 30 gives 30 + 30 = 60 for the viewer,
    /// and -30 gives 30 for CameraOrbit.
    /// </summary>
    [Theory]
    [InlineData(typeof(ViewerOrbitCamera), 30f, 60f)] // world yaw + the unsigned right-axis angle
    [InlineData(typeof(CameraOrbit), -30f, 30f)]      // the unsigned angle only: the mirrored yaw
    [InlineData(typeof(ViewerOrbitCamera), 0f, 0f)]
    [InlineData(typeof(CameraOrbit), 0f, 0f)]
    public void WithoutInputTheCameraTurnsToItsStartAnglesAndOrbitsTheTarget(Type type, float placedYaw, float expectedYaw)
    {
        var (rig, _) = Build(type, placedYaw);
        using (rig)
        {
            rig.Run(240);
            Assert.Equal(expectedYaw, rig.Yaw, 1);
            Assert.Equal(0f, rig.Pitch, 1);
            Assert.Equal(10f, rig.DistanceToTarget, 2);
            var toTarget = Vector3.Normalize(rig.Target!.Position - rig.CameraTransform.Position);
            Assert.True(Vector3.Dot(toTarget, rig.CameraTransform.Forward) > 0.9999f, "the camera does not look at its target");
        }
    }

    [Theory]
    [InlineData(typeof(ViewerOrbitCamera), 1f)]
    [InlineData(typeof(CameraOrbit), 2f)] // its step runs twice a frame, so the same finger turns it twice as far
    public void OneFingerTurnsTheYawGoalByTheMovementTimesTheSpeed(Type type, float expectedYaw)
    {
        var (rig, _) = Build(type);
        using (rig)
        {
            // 100 px × xSpeed 5 × 0.002 = 1 degree per step.
            rig.FingerDrag(new Vector2(600, 300), new Vector2(100, 0));
            rig.Run(240);
            Assert.Equal(expectedYaw, rig.Yaw, 1);
        }
    }

    [Theory]
    [InlineData(typeof(ViewerOrbitCamera))]
    [InlineData(typeof(CameraOrbit))]
    public void WhileItsCameraIsOffTheOrbitCameraStaysWhereItWasAndAnswersAgainOnceItIsOn(Type type)
    {
        var (rig, _) = Build(type);
        using (rig)
        {
            // The camera settles first, so a later movement can only come from the input given
            // while it is off.
            rig.Run(240);
            var (position, rotation) = (rig.CameraTransform.Position, rig.CameraTransform.Rotation);
            rig.Camera.Enabled = false;
            rig.FingerDrag(new Vector2(600, 300), new Vector2(100, 0), new Vector2(80, 40));
            rig.Next(w => w.Wheel(5f));
            rig.Run(60);
            rig.Camera.Enabled = true;
            // These frames would show input that had been saved up while the camera was off.
            rig.Run(60);
            Assert.True(Vector3.Distance(position, rig.CameraTransform.Position) < 1e-3f, $"moved: {position} → {rig.CameraTransform.Position}");
            // A quaternion and its negative are the same rotation, hence the absolute value of the
            // dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, rig.CameraTransform.Rotation)) > 0.99999f, "turned while its camera was off");
            rig.FingerDrag(new Vector2(600, 300), new Vector2(100, 0));
            rig.Run(240);
            Assert.NotEqual(0f, rig.Yaw, 1);
        }
    }

    [Fact]
    public void ZoomGoalsBeyondTheLimitsAreClampedAndThreeFingersDoNothing()
    {
        var (rig, orbit) = Build<ViewerOrbitCamera>();
        using (rig)
        {
            // Closing the fingers from 1200 to 100 pixels moves the camera out, and opening them
            // moves it in; the repeats push the goal past the limit.
            for (int i = 0; i < 4; i++) rig.Pinch(new Vector2(640, 360), 1200, 100);
            rig.Run(240);
            Assert.Equal(orbit.maxDistance, rig.DistanceToTarget, 2);

            for (int i = 0; i < 8; i++) rig.Pinch(new Vector2(640, 360), 10, 1200);
            rig.Run(240);
            Assert.Equal(orbit.minDistance, rig.DistanceToTarget, 2);

            var before = rig.CameraTransform.Position;
            rig.Next(w => { w.Finger(0, new(100, 100), true); w.Finger(1, new(200, 100), true); w.Finger(2, new(300, 100), true); });
            rig.Next(w => { w.Finger(0, new(0, 100), true); w.Finger(1, new(400, 100), true); w.Finger(2, new(500, 300), true); });
            rig.Run(30);
            Assert.Equal(before, rig.CameraTransform.Position);
        }
    }

    [Fact]
    public void ARightDragPansTheViewerAndResetCameraPutsItBackOnItsOrbitAtOnce()
    {
        var (rig, orbit) = Build<ViewerOrbitCamera>();
        using (rig)
        {
            var onOrbit = rig.CameraTransform.Position;
            rig.Next(w => { w.MouseMove(new Vector2(600, 300)); w.MouseButton(1, true); });
            rig.Next(w => w.MouseMove(new Vector2(610, 300)));
            rig.Next(w => w.MouseButton(1, false));
            // Three frames use up the press, the move and the release queued above.
            rig.Run(3);

            // 10 px × panSpeed 0.3 × distance 10 = 30 units along the camera's right; the camera moves the other way.
            Assert.Equal(new Vector3(30f, 0f, 0f), orbit.targetOffset);
            Assert.Equal(onOrbit - new Vector3(30f, 0f, 0f), rig.CameraTransform.Position);
            Assert.Contains("dist(30.0, 0.0, 0.0)", rig.Log);
            // The last log line holds the offset and the camera position it gave: (0, 0, -10)
            // minus (30, 0, 0) is (-30, 0, -10).
            Assert.Equal("update (30.0, 0.0, 0.0) - (-30.0, 0.0, -10.0)", rig.Log[^1]);

            orbit.ResetCamera();
            rig.Run();
            Assert.Equal(onOrbit, rig.CameraTransform.Position);
        }
    }

    [Fact]
    public void WithoutATargetACamTargetIsCreatedAheadOfTheCamera()
    {
        var (rig, _) = Build<CameraOrbit>(withTarget: false);
        using (rig)
        {
            var created = rig.Engine.Find("Cam Target");
            Assert.NotNull(created);
            // The default distance of 5 places it; the camera stays where it was, looking at it.
            Assert.Equal(new Vector3(0f, 0f, -5f), created!.Transform.Position);
            rig.Run(60);
            Assert.Equal(new Vector3(0f, 0f, -10f), rig.CameraTransform.Position);
        }
    }

    [Fact]
    public void ClampAngleWrapsOnceThenClamps()
    {
        // Only an angle beyond a full turn is shifted by 360: -400 becomes -40 and 370 becomes 10,
        // while -300 and 200 are clamped as they are. Shifting -300 as well would give 60.
        Assert.Equal(-40f, FreeviewMath.ClampAngle(-400f, -80f, 80f));
        Assert.Equal(-80f, FreeviewMath.ClampAngle(-300f, -80f, 80f));
        Assert.Equal(10f, FreeviewMath.ClampAngle(370f, -80f, 80f));
        Assert.Equal(80f, FreeviewMath.ClampAngle(200f, -80f, 80f));
    }
}
