/*
 * Plays the explore scene in an engine without a window, driven by scripted mouse, finger and
 * wheel input, and checks the site camera, the picture panel and the way home. The nested Explore
 * class owns the engine, loads the scene and offers the gestures. A gesture first queues its input
 * frames in Input and then runs enough engine frames to use them up; a test that calls Input.Next
 * itself must call Run before it checks the effect. Both tests build their own Explore, so no
 * engine state passes between them.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.App.Panels;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Freeview;

/// <summary>The demo's Explore scene, played headless through its real scene file.</summary>
public class ExploreSceneTests
{
    private sealed class Explore : IDisposable
    {
        public Explore()
        {
            Engine = new Engine(new EngineLog(capture: true));
            // The app's types are registered before the scene loads, because its objects carry app
            // components such as PanelReveal.
            Engine.Types.Register(SiteTour.App.AppTypes.Assembly);
            // The pixel positions in the tests assume this 1280 by 720 screen, where x 640 is the
            // middle.
            Engine.Render.ScreenWidth = 1280;
            Engine.Render.ScreenHeight = 720;
            Engine.Input.Source = Input;
            var package = ContentPackage.Open(Engine.Resources, Tools.GeneratedContent.ContentRoot);
            Engine.Scenes.Load(package.ScenePaths.ToList().FindIndex(p => p.EndsWith("explore.scene.json", StringComparison.Ordinal)));
            Run(2f);
        }

        public Engine Engine { get; }
        public FrameScript Input { get; } = new();
        /// <summary>
        /// The scene's objects are looked up anew at each access, and a renamed or missing one
        /// shows up as a null reference in the test that uses it.
        /// </summary>
        public Transform Camera => Engine.Find("Main Camera")!.Transform;
        public Vector3 Centre => Engine.Find("Castle Centre")!.Transform.Position;
        public PanelReveal Panel => Engine.Find("Canvas/Picture Panel")!.GetComponent<PanelReveal>()!;
        public RectTransform Picture => Engine.Find("Canvas/Picture Panel/Panel/Frame/ImageScroll/Picture")!.GetComponent<RectTransform>()!;

        /// <summary>
        /// Steps at a fixed 60 frames a second; a fractional count rounds up, so 2 seconds give 120
        /// frames and 0.02 seconds give 2.
        /// </summary>
        public void Run(float seconds)
        {
            for (int i = 0; i < seconds * 60; i++) Engine.RunFrame(1f / 60f);
        }

        /// <summary>
        /// Queues a press, the moves and a release, which is frames + 2 input frames, then runs
        /// those and about 0.1 seconds more. With 20 frames, a drag by 300 pixels moves 15 pixels a
        /// frame.
        /// </summary>
        public void Drag(Vector2 from, Vector2 by, int frames = 20)
        {
            Input.Next(w => { w.MouseMove(from); w.MouseButton(0, true); });
            for (int i = 1; i <= frames; i++)
            {
                // A variable of its own per pass keeps a queued move from seeing a later position;
                // the float cast prevents integer division, which would give 0 until the last
                // step.
                var p = from + by * (i / (float)frames);
                Input.Next(w => w.MouseMove(p));
            }
            Input.Next(w => w.MouseButton(0, false));
            Run((frames + 2) / 60f + 0.1f);
        }

        public void Tap(Vector2 at)
        {
            Input.Next(w => { w.MouseMove(at); w.MouseButton(0, true); });
            Input.Next(w => w.MouseButton(0, false));
            Run(0.1f);
        }

        public void Tap(string element)
        {
            Assert.True(Engine.Ui.TryGetScreenCenter(element, out var at), element + " not found");
            Tap(at);
        }

        public void AssertOrbitIsAboveGroundAroundTheCastle()
        {
            float distance = Vector3.Distance(Camera.Position, Centre);
            Assert.InRange(distance, 54.9f, 170.1f);
            Assert.True(Camera.Position.Y > 15f, $"the camera is low over the ground: {Camera.Position}");
            // A dot product above 0.999 lets the castle be at most about 2.6 degrees off the
            // view's axis.
            Assert.True(Vector3.Dot(Vector3.Normalize(Centre - Camera.Position), Camera.Forward) > 0.999f, "the castle is not in the middle of the view");
        }

        public void Dispose()
        {
            Engine.Dispose();
        }
    }

    [Fact]
    public void DragsTurnTheViewAroundTheCastleAndTheLimitsKeepItAboveGround()
    {
        using var explore = new Explore();
        Assert.DoesNotContain(explore.Engine.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Equal(95f, Vector3.Distance(explore.Camera.Position, explore.Centre), 0);
        explore.AssertOrbitIsAboveGroundAroundTheCastle();

        var rotation = explore.Camera.Rotation;
        explore.Drag(new Vector2(500, 400), new Vector2(300, 0));
        Assert.True(Rotations.Angle(rotation, explore.Camera.Rotation) > 10f, "a drag did not turn the view");

        // Pushing the view down as far as it goes, and zooming out and in past the limits.
        for (int i = 0; i < 6; i++) explore.Drag(new Vector2(640, 200), new Vector2(0, 400));
        explore.AssertOrbitIsAboveGroundAroundTheCastle();
        // One frame carries the whole wheel movement, and the 3 seconds after it give the zoom
        // time to reach its limit.
        explore.Input.Next(w => w.Wheel(-30));
        explore.Run(3f);
        explore.AssertOrbitIsAboveGroundAroundTheCastle();
        for (int i = 0; i < 6; i++) explore.Drag(new Vector2(640, 600), new Vector2(0, -400));
        explore.Input.Next(w => w.Wheel(30));
        explore.Run(3f);
        explore.AssertOrbitIsAboveGroundAroundTheCastle();
    }

    [Fact]
    public void TheMarkerOpensItsPictureFittedToTheFrameAndCloseHandsTheViewBack()
    {
        using var explore = new Explore();
        // Zooming the view leaves the closed picture alone.
        var closed = (explore.Picture.AnchoredPosition, explore.Picture.Transform.LocalScale);
        explore.Input.Next(w => { w.MouseMove(new Vector2(300, 200)); w.Wheel(2); });
        // Two fingers go down 100 pixels apart, spread to 200 and lift, a pinch the closed picture
        // must not answer.
        explore.Input.Next(w => { w.Finger(0, new Vector2(500, 300), true); w.Finger(1, new Vector2(600, 300), true); });
        explore.Input.Next(w => { w.Finger(0, new Vector2(450, 300), true); w.Finger(1, new Vector2(650, 300), true); });
        explore.Input.Next(w => { w.Finger(0, new Vector2(450, 300), false); w.Finger(1, new Vector2(650, 300), false); });
        explore.Run(1f);
        Assert.Equal(closed, (explore.Picture.AnchoredPosition, explore.Picture.Transform.LocalScale));

        var camera = explore.Engine.Render.MainCamera!;
        // Projected only now, because the zooming above may have moved the camera and with it the
        // marker's place on the screen.
        var marker = camera.WorldToScreenPoint(explore.Engine.Find("Keep Marker")!.Transform.Position);
        explore.Tap(new Vector2(marker.X, marker.Y));
        Assert.Contains("open picture Keep Marker", explore.Engine.Log.Lines);
        Assert.True(explore.Panel.currentState);

        explore.Run(2f);
        Assert.Contains(explore.Engine.Log.Lines, l => l.StartsWith("PINCH UP ", StringComparison.Ordinal));
        Assert.Equal(900f / 736f, explore.Picture.Transform.LocalScale.X, 2);

        // While the picture is open, drags pan it and the wheel zooms it; the view of the site stays.
        var view = explore.Camera.Rotation;
        var placed = explore.Camera.Position;
        float before = explore.Picture.AnchoredPosition.Y;
        explore.Drag(new Vector2(640, 330), new Vector2(0, 60));
        explore.Input.Next(w => { w.MouseMove(new Vector2(800, 400)); w.Wheel(3); });
        explore.Run(1f);
        Assert.NotEqual(before, explore.Picture.AnchoredPosition.Y);
        Assert.True(explore.Picture.Transform.LocalScale.X > 1.5f, "the wheel did not zoom the picture");
        // Equality is exact, so even a slight leak of the drag or the wheel to the site camera
        // fails here.
        Assert.Equal(view, explore.Camera.Rotation);
        Assert.Equal(placed, explore.Camera.Position);

        explore.Tap("Canvas/Picture Panel/Panel/Fit");
        explore.Run(1f);
        Assert.Equal(900f / 736f, explore.Picture.Transform.LocalScale.X, 2);

        explore.Tap("Canvas/Picture Panel/Panel/Close");
        explore.Run(1f);
        Assert.False(explore.Panel.currentState);
        explore.Drag(new Vector2(500, 400), new Vector2(300, 0));
        Assert.True(Rotations.Angle(view, explore.Camera.Rotation) > 10f, "the view does not turn after the picture closed");

        explore.Tap("Canvas/Home");
        explore.Run(1.5f);
        // Home must lead to the scene at build index 1, so moving that scene in the build order
        // changes this number.
        Assert.Equal(1, explore.Engine.Scenes.CurrentBuildIndex);
    }
}
