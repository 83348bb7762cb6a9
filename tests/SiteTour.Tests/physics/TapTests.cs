/*
 * Checks how pointer presses become tapped, drag and released messages on the object under the
 * pointer. A fake input source feeds the engine, RunFrame polls it and dispatches the taps, and
 * Recorder components write what they receive to the engine log, which the tests compare line by
 * line. Most tests replace the pointer ray with a simple mapping from pixels to world units; the
 * last one leaves it unset so that the main camera supplies it.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Physics;
using static SiteTour.Tests.Physics.PhysicsScene;

namespace SiteTour.Tests.Physics;

public class TapTests
{
    /// <summary>Mouse input set per frame by the test.</summary>
    private sealed class Mouse : IInputSource
    {
        public Vector2 Position;
        /// <summary>
        /// Null means no button event in the next poll. Poll clears the value after sending it, so
        /// a press stays held until a test sets false.
        /// </summary>
        public bool? Button;

        public void Poll(InputFrameWriter frame, float gameTime)
        {
            frame.MouseMove(Position);
            if (Button is { } down) frame.MouseButton(0, down);
            Button = null;
        }
    }

    /// <summary>Two boxes in front of an orthographic-style pointer ray: screen x picks the box.</summary>
    private static (Engine, Mouse) Rig()
    {
        var engine = NewEngine();
        var mouse = new Mouse();
        engine.Input.Source = mouse;
        // 100 pixels are one world unit. A spans x 0.5 to 1.5 and B 2.5 to 3.5, so pixel 100 hits
        // A, 300 hits B and 200 passes between them.
        engine.Physics.PointerRay = p => new Ray(new Vector3(p.X / 100f, p.Y / 100f, -10), Vector3.UnitZ);
        Box(engine, "A", new Vector3(1, 1, 0), Vector3.One).SceneObject.AddComponent<Recorder>();
        Box(engine, "B", new Vector3(3, 1, 0), Vector3.One).SceneObject.AddComponent<Recorder>();
        return (engine, mouse);
    }

    [Fact]
    public void ATriggerVolumeInFrontDoesNotTakeTheTap()
    {
        var (engine, mouse) = Rig();
        using var _ = engine;
        // The volume spans z -5 to -1, so the ray from z = -10 meets it before the front of A at
        // -0.5.
        var volume = Box(engine, "Volume", new Vector3(1, 1, -3), new Vector3(4, 4, 4));
        volume.isTrigger = true;
        volume.SceneObject.AddComponent<Recorder>();
        mouse.Position = new Vector2(100, 100);
        mouse.Button = true;
        engine.RunFrame(0.016f);
        Assert.Equal(["A: tapped"], engine.Log.Lines);
    }

    [Fact]
    public void PressOnAColliderTapsDragsWhileHeldAndReleases()
    {
        var (engine, mouse) = Rig();
        using var _ = engine;
        mouse.Position = new Vector2(100, 100);
        engine.RunFrame(0.016f);
        mouse.Button = true;
        engine.RunFrame(0.016f);
        // Dragging off the object keeps sending to the object the press began on.
        mouse.Position = new Vector2(300, 100);
        engine.RunFrame(0.016f);
        engine.RunFrame(0.016f);
        mouse.Button = false;
        engine.RunFrame(0.016f);
        // The extra frame after the release would show a message sent twice.
        engine.RunFrame(0.016f);
        Assert.Equal(["A: tapped", "A: drag", "A: drag", "A: released"], engine.Log.Lines);
    }

    [Fact]
    public void PressesThatMissOrBeginOnTheInterfaceTapNothing()
    {
        var (engine, mouse) = Rig();
        using var _ = engine;
        mouse.Position = new Vector2(200, 100);
        mouse.Button = true;
        engine.RunFrame(0.016f);
        // Sliding onto A with the button still down must not count as a tap, because the press
        // began on nothing.
        mouse.Position = new Vector2(100, 100);
        engine.RunFrame(0.016f);
        mouse.Button = false;
        engine.RunFrame(0.016f);
        Assert.Empty(engine.Log.Lines);

        // A press the interface takes: poll and dispatch by hand as the frame does.
        mouse.Position = new Vector2(300, 100);
        mouse.Button = true;
        engine.Input.Poll(1f);
        engine.Physics.DispatchTaps(pointerTakenByUserInterface: true);
        mouse.Button = false;
        engine.Input.Poll(1.1f);
        // The release goes through with the interface no longer claiming the pointer, and still
        // logs nothing, because the press was never given to B.
        engine.Physics.DispatchTaps(pointerTakenByUserInterface: false);
        Assert.Empty(engine.Log.Lines);
    }

    [Fact]
    public void AQuickClickInsideOneFrameStillTapsAndReleases()
    {
        var (engine, mouse) = Rig();
        using var _ = engine;
        mouse.Position = new Vector2(300, 100);
        engine.RunFrame(0.016f);
        // Down and up arrive in a single poll, so reading just the final button state would miss
        // the click.
        var source = new ClickSource(mouse.Position);
        engine.Input.Source = source;
        engine.RunFrame(0.016f);
        engine.RunFrame(0.016f);
        Assert.Equal(["B: tapped", "B: released"], engine.Log.Lines);
    }

    [Fact]
    public void WithoutASetRayTheMainCameraAimsTheTap()
    {
        using var engine = NewEngine();
        var mouse = new Mouse();
        engine.Input.Source = mouse;
        var camera = engine.CreateObject("camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Platform.Render.Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        Box(engine, "statue", new Vector3(3, 0, 0), Vector3.One).SceneObject.AddComponent<Recorder>();
        // Asking the camera for the pixel keeps the test independent of screen size and field of
        // view.
        var screen = engine.Render.MainCamera!.WorldToScreenPoint(new Vector3(3, 0, 0));
        mouse.Position = new Vector2(screen.X, screen.Y);
        engine.RunFrame(0.016f);
        mouse.Button = true;
        engine.RunFrame(0.016f);
        Assert.Equal(["statue: tapped"], engine.Log.Lines);
    }

    private sealed class ClickSource(Vector2 at) : IInputSource
    {
        /// <summary>
        /// Limits the click to the first poll; later polls still report the position.
        /// </summary>
        private bool _done;

        public void Poll(InputFrameWriter frame, float gameTime)
        {
            frame.MouseMove(at);
            if (_done) return;
            _done = true;
            frame.MouseButton(0, true);
            frame.MouseButton(0, false);
        }
    }
}
