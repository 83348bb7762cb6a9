/*
 * Checks, frame by frame, that held keys and scripted axes turn the simulated gyroscope, and that
 * an attached camera controller follows it. Each test gives its own engine a FrameScript as input
 * source, queues events with Next and steps time with RunFrame, so an expected angle is a rate
 * multiplied by a number of frames of 1/60 s. Events must be queued before the frame that is to
 * see them.
 */
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Tests.Freeview;

namespace SiteTour.Tests.Input;

/// <summary>The simulated gyroscope and the camera controller that follows it.</summary>
public class GyroscopeTests
{
    [Fact]
    public void TheCameraFollowsTheDeviceFromTheHeadingItHadWhenAttachedAndStopsWhenDetached()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        var input = new FrameScript();
        engine.Input.Source = input;
        var camera = engine.CreateObject("camera");
        camera.Transform.EulerAngles = new(0, 40, 0);
        var gyro = camera.AddComponent<GyroscopeCameraController>();
        engine.RunFrame(1f / 60f);

        // Turning the "device" before attaching does nothing: the sensor is off.
        input.Next(w => { w.KeyChange(Key.LeftAlt, true); w.KeyChange(Key.RightArrow, true); });
        for (int i = 0; i < 30; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(0f, engine.Input.Gyroscope.Yaw);

        gyro.Attach();
        Assert.True(engine.Input.Gyroscope.Enabled);
        // Neither key has been released, so the device keeps turning: 120 frames / 60 * 60 degrees
        // = 120.
        for (int i = 0; i < 120; i++) engine.RunFrame(1f / 60f);
        // Two seconds at 60 degrees a second from the camera's own 40, less the lag of the smoothing.
        Assert.Equal(120f, engine.Input.Gyroscope.Yaw, 0);
        Assert.InRange(Rotations.Wrap360(camera.Transform.EulerAngles.Y), 150f, 160.5f);

        gyro.Detach();
        Assert.False(engine.Input.Gyroscope.Enabled);
        // The keys are still held from here on, so an unchanged rotation shows that the detached
        // camera ignores them.
        var before = camera.Transform.Rotation;
        for (int i = 0; i < 30; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(before, camera.Transform.Rotation);
    }

    [Fact]
    public void AScriptedSwayTurnsAndTiltsUpToThePitchLimit()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        var input = new FrameScript();
        engine.Input.Source = input;
        engine.Input.Gyroscope.Enabled = true;
        input.Next(w => { w.VirtualAxis(SimulatedGyroscope.YawRateAxis, -30f); w.VirtualAxis(SimulatedGyroscope.PitchRateAxis, 100f); });
        // 61 frames are about one second: a yaw of -30 is reported wrapped as 330, and a pitch
        // heading for 100 stops at 85.
        for (int i = 0; i < 61; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(330f, engine.Input.Gyroscope.Yaw, 0);
        Assert.Equal(85f, engine.Input.Gyroscope.Pitch);
    }
}
