/*
 * Checks TouchCamera through a CameraRig: its pitch and distance limits, double taps, pausing,
 * zoom by field of view and the mouse emulation. Build places the camera at its starting distance,
 * lets a test change the settings and runs the first frame. Input is queued with rig.Next and used
 * up by rig.Run; finger positions grow upwards, so a finger moving down has a falling y. The
 * checks compare the end state with the limits or with values saved before the input.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;

namespace SiteTour.Tests.Freeview;

public class TouchCameraTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>A camera 10 units from the target at the origin, pitched 20 and turned 30 degrees, looking at it.</summary>
    private static (CameraRig Rig, TouchCamera Camera) Build(Action<TouchCamera>? configure = null)
    {
        var euler = new Vector3(20f, 30f, 0f);
        var rig = new CameraRig(-Rotations.Forward(Rotations.FromEuler(euler)) * 10f, euler);
        var camera = rig.CameraObject.AddComponent<TouchCamera>();
        camera.target = rig.Target;
        camera.toggled = true;
        camera.startingDistance = 10f;
        camera.minDistance = 5f;
        camera.maxDistance = 20f;
        camera.yMinLimit = 10;
        camera.yMaxLimit = 60;
        camera.zoomRate = 30;
        // The test's changes come after the defaults and before the first frame, so they already
        // hold when the camera starts.
        configure?.Invoke(camera);
        rig.Run();
        return (rig, camera);
    }

    /// <summary>Sixty frames of one input, then time for the distance to settle.</summary>
    private static void Hold(CameraRig rig, Action<InputFrameWriter> frame)
    {
        // The action is called once per frame, so one that changes a captured position keeps the
        // finger moving.
        for (int i = 0; i < 60; i++) rig.Next(frame);
        // The first 60 frames use up the queue; the next 120 carry no new input.
        rig.Run(60);
        rig.Run(120);
    }

    [Theory]
    [InlineData("finger down", 60f, 10f)]  // dragging down raises the pitch goal to the upper limit
    [InlineData("finger up", 10f, 10f)]    // and up, to the lower one: the camera stays above its target
    [InlineData("wheel in", 20f, 5f)]      // zooming past the nearest distance stops there
    [InlineData("wheel out", 20f, 20f)]    // and past the farthest
    public void TurnsAndZoomsStopAtTheLimits(string input, float pitch, float distance)
    {
        var (rig, _) = Build();
        using (rig)
        {
            // The finger actions below share and change this variable: 200 pixels a frame add up
            // to 12000, more than enough to reach either pitch limit.
            var at = Centre;
            rig.Next(w => w.Finger(0, at, true));
            rig.Run();
            Action<InputFrameWriter> frame = input switch
            {
                "finger down" => w => { at.Y -= 200; w.Finger(0, at, true); },
                "finger up" => w => { at.Y += 200; w.Finger(0, at, true); },
                "wheel in" => w => w.Wheel(10),
                _ => w => w.Wheel(-10),
            };
            // For the wheel cases the finger lifts first, so the pitch stays at its starting 20.
            if (input.StartsWith("wheel", StringComparison.Ordinal)) rig.Next(w => w.Finger(0, at, false));
            Hold(rig, frame);

            Assert.InRange(rig.Pitch, pitch - 0.5f, pitch + 0.5f);
            Assert.Equal(distance, rig.DistanceToTarget, 1);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)] // a drag that starts as a double tap does not turn the camera
    public void AOneFingerDragTurnsOnlyWhenItIsNotADoubleTap(int taps, bool turns)
    {
        var (rig, _) = Build();
        using (rig)
        {
            var before = rig.CameraTransform.Rotation;
            // With taps 1 the loop does not run; with 2 it makes one quick tap, and the press that
            // begins the drag becomes the second.
            for (int i = 1; i < taps; i++)
            {
                rig.Next(w => w.Finger(0, Centre, true));
                rig.Next(w => w.Finger(0, Centre, false));
                rig.Run(2);
            }
            rig.FingerDrag(Centre, Enumerable.Repeat(new Vector2(40, 0), 10).ToArray());
            Assert.Equal(turns, Rotations.Angle(before, rig.CameraTransform.Rotation) > 1f);
        }
    }

    [Fact]
    public void PausedItIgnoresInputButKeepsFollowingAMovingTarget()
    {
        var (rig, camera) = Build();
        using (rig)
        {
            camera.SetState(false);
            var rotation = rig.CameraTransform.Rotation;
            // Saved after pausing, this offset must hold while the target moves by (0.5, 0, 0.25)
            // a frame, 15 units along x in all.
            var offset = rig.CameraTransform.Position - rig.Target!.Position;
            var at = Centre;
            rig.Next(w => { w.MouseMove(Centre); w.MouseButton(1, true); });
            for (int i = 0; i < 30; i++)
            {
                rig.Target.Position += new Vector3(0.5f, 0f, 0.25f);
                at += new Vector2(30, 10);
                var p = at;
                // The action reads the loop variable, which the passes share; running a frame in
                // the same pass uses it before it changes.
                rig.Next(w => { w.MouseMove(p); w.Wheel(i % 2 == 0 ? 5 : -1); });
                rig.Run();
                Assert.True(Vector3.Distance(rig.Target.Position + offset, rig.CameraTransform.Position) < 1e-3f, $"frame {i}: the camera lost its target");
            }
            rig.FingerDrag(Centre, new Vector2(300, 300), new Vector2(300, 300));
            Assert.True(Rotations.Angle(rotation, rig.CameraTransform.Rotation) < 1e-3f, "input turned a paused camera");

            camera.SetState(true);
            rig.FingerDrag(Centre + new Vector2(0, 200), new Vector2(300, 0), new Vector2(300, 0));
            Assert.True(Rotations.Angle(rotation, rig.CameraTransform.Rotation) > 1f, "input does not turn the camera again");
        }
    }

    [Fact]
    public void WithFieldOfViewZoomTheMouseZoomsTheLensAndTheCameraStaysPut()
    {
        var (rig, _) = Build(c => { c.doFOV = true; c.startingDistance = 1.5f; c.minDistance = 0f; c.maxDistance = 2.4f; });
        using (rig)
        {
            // With these settings the starting distance of 1.5 shows up as a 45 degree field of
            // view.
            Assert.Equal(45f, rig.Camera.FieldOfView, 3);
            var placed = rig.CameraTransform.Position;
            // The target moves 3 units away, yet in this mode the camera must not follow it.
            rig.Target!.Position = new Vector3(3f, 0f, 0f);
            rig.Next(w => w.Wheel(-10));
            rig.Run(30);
            Assert.Equal(placed, rig.CameraTransform.Position);
            Assert.True(rig.Camera.FieldOfView > 45f, $"the wheel did not widen the view: {rig.Camera.FieldOfView}");
        }
    }

    [Theory]
    [InlineData("left drag", "turn")]
    [InlineData("right drag", "turn")]
    [InlineData("shift drag", "closer")] // the mouse's pinch emulation: dragging right spreads the fingers
    [InlineData("wheel", "closer")]
    [InlineData("alt control middle drag", "closer")]
    public void TheMouseTurnsAndZoomsThroughTheInputEmulation(string input, string effect)
    {
        var (rig, _) = Build();
        using (rig)
        {
            var rotation = rig.CameraTransform.Rotation;
            var start = new Vector2(500, 360);
            var at = start;
            // Modifier keys go down with the first mouse position, a frame before the button, so
            // the press already finds them held.
            rig.Next(w =>
            {
                w.MouseMove(start);
                if (input == "shift drag") w.KeyChange(Key.LeftShift, true);
                if (input.StartsWith("alt", StringComparison.Ordinal)) { w.KeyChange(Key.LeftAlt, true); w.KeyChange(Key.LeftControl, true); }
            });
            // The wheel case also falls to button 0, but the next line does not press it, so only
            // a release is sent for it later.
            int button = input switch { "right drag" => 1, "alt control middle drag" => 2, _ => 0 };
            if (input != "wheel") rig.Next(w => w.MouseButton(button, true));
            for (int i = 0; i < 20; i++)
            {
                // Twenty steps of 16 pixels make 320, along y for the alt case and along x
                // otherwise.
                at += input.StartsWith("alt", StringComparison.Ordinal) ? new Vector2(0, 16) : new Vector2(16, 0);
                var p = at;
                rig.Next(w => { w.MouseMove(p); if (input == "wheel") w.Wheel(1); });
            }
            rig.Next(w => w.MouseButton(button, false));
            rig.Run(60);

            if (effect == "turn") Assert.True(Rotations.Angle(rotation, rig.CameraTransform.Rotation) > 1f, "the camera did not turn");
            else Assert.True(rig.DistanceToTarget < 9f, $"the camera did not come closer: {rig.DistanceToTarget}");
        }
    }
}
