/*
 * Feeds simulated taps, drags and object moves into a running scene and checks which content
 * opens, which panel closes and what is logged. Tests put components on objects, run the rig, send
 * pointer input inside an element and then read the state back. The zoom tests share WithTrigger,
 * whose rig the caller has to dispose. The hot spot tests build their own CarouselRig, while the
 * marker test uses a ScrollSnapTests.Carousel with a touch camera.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.App.Panels;
using SiteTour.App.Tour;
using SiteTour.Platform.Core;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Panels;

public class TriggerTests
{
    /// <summary>A 100 × 100 element at (500, 300) carrying the trigger; for text, a rich label with markup.</summary>
    private static (CarouselRig Rig, SceneObject Element) WithTrigger(string kind)
    {
        var rig = new CarouselRig();
        // Text gets a box without an image, since the RichTextLabel added below is its content.
        // The image case relies on the Image being there, as it uses GetComponent's result with no
        // check.
        var element = rig.Fixture.Box("Slide picture", null, 500, 300, 100, 100, image: kind != "text");
        switch (kind)
        {
            case "image":
                element.SceneObject.GetComponent<Image>()!.Sprite = new Sprite(new Texture(2, 2));
                element.SceneObject.AddComponent<ImageZoom>();
                break;
            case "text":
                var label = element.SceneObject.AddComponent<RichTextLabel>();
                label.Text = "The <b>keep</b> was <color=#aa0000>built</color> in 1230.";
                element.SceneObject.AddComponent<TextEnlarge>();
                break;
            case "video":
                element.SceneObject.AddComponent<VideoZoom>().isScrub = true;
                break;
        }
        rig.Run();
        return (rig, element.SceneObject);
    }

    [Theory]
    [InlineData("image")]
    [InlineData("text")]
    [InlineData("video")]
    public void ATapOpensTheContentAndADragOpensNothing(string kind)
    {
        var (rig, _) = WithTrigger(kind);
        using (rig)
        {
            // The drag starts inside the element and ends at x = 480, past its edge at 500. It
            // goes first because a tap would leave the view open, and Visible could then no longer
            // prove anything.
            rig.Fixture.Drag(new Vector2(550, 350), new Vector2(480, 350));
            Assert.False(rig.Visible);
            // Checked before any tap has opened the view, so this log line does not depend on
            // opening.
            if (kind == "image") Assert.Contains("image is Slide picture", rig.Engine.Log.Lines);

            rig.Fixture.Down(new Vector2(550, 350));
            // Press and release lie 2 units apart, so a small wobble still has to count as a tap.
            rig.Fixture.Up(new Vector2(552, 350));
            Assert.True(rig.Visible);
            Assert.Equal(kind, rig.ActiveView);
            if (kind == "text") Assert.Equal("The keep was built in 1230.", rig.Controller.theText!.Text);
            if (kind == "video") Assert.True(rig.Subtitles.scrubMode);
        }
    }

    [Fact]
    public void WithoutStubATapDoesNothing()
    {
        var (rig, element) = WithTrigger("image");
        using (rig)
        {
            rig.Engine.Destroy(rig.Controller.SceneObject);
            rig.Run();
            // Created only after the controller is destroyed and the rig has run, so this trigger
            // starts with no controller to open; its name must still be logged.
            var late = rig.Fixture.Box("Late", null, 100, 100, 50, 50);
            late.SceneObject.AddComponent<ImageZoom>();
            rig.Run();
            rig.Fixture.Down(new Vector2(120, 120));
            rig.Fixture.Up(new Vector2(120, 120));
            Assert.False(rig.Visible);
            Assert.Contains("image is Late", rig.Engine.Log.Lines);
        }
    }

    [Fact]
    public void AHotSpotClosesItsPanelAndOpensItsArtifact()
    {
        using var rig = new CarouselRig();
        var panelObject = rig.Fixture.Box("Panel", null, 0, 0, 300, 300).SceneObject;
        var panel = panelObject.AddComponent<PanelReveal>();
        var spot = rig.Fixture.Box("Hot spot", panelObject, 100, 100, 50, 50).SceneObject.AddComponent<ZoomObject>();
        spot.artifact = rig.B;
        spot.title = "Coin";
        rig.Run();
        panel.ShowHide(true);

        rig.Fixture.Down(new Vector2(120, 120));
        rig.Fixture.Up(new Vector2(120, 120));
        Assert.False(panel.currentState);
        Assert.Contains("call panel out", rig.Engine.Log.Lines);
        Assert.True(TourStatus.Of(rig.Engine).ObjectOpen);
        Assert.True(rig.B.ActiveSelf);
    }

    [Fact]
    public void ATrackedHotSpotFollowsItsObjectAndLeavesTheScreenWhenItIsOutOfView()
    {
        using var rig = new CarouselRig();
        rig.Engine.Render.ScreenWidth = 800;
        rig.MainCam.Transform.Position = Vector3.Zero; // looking along +z
        var target = rig.Engine.CreateObject("Capital");
        target.Transform.Position = new Vector3(1, 0, 10);
        var spot = rig.Fixture.Box("Hot spot", null, 0, 0, 20, 20).SceneObject.AddComponent<ZoomObject>();
        spot.trackObj = target;
        spot.track = true;
        rig.Run();
        Assert.Equal(rig.MainCam.WorldToScreenPoint(target.Transform.Position), spot.Transform.Position);

        target.Transform.Position = new Vector3(0, 0, -5); // behind the camera
        rig.Run();
        Assert.Equal(new Vector3(-1000), spot.Transform.Position);

        // Coming back into view has to fetch the spot from -1000, so leaving the screen is not
        // final.
        target.Transform.Position = new Vector3(-1, 0, 10);
        rig.Run();
        Assert.Equal(rig.MainCam.WorldToScreenPoint(target.Transform.Position), spot.Transform.Position);

        spot.track = false; // in view it stays put, out of view it still leaves
        var kept = spot.Transform.Position;
        // The object moves from x = -1 to 2 but stays in view, so a spot that still tracked would
        // move away from kept.
        target.Transform.Position = new Vector3(2, 0, 10);
        rig.Run();
        Assert.Equal(kept, spot.Transform.Position);
        target.Transform.Position = new Vector3(0, 0, -5);
        rig.Run();
        Assert.Equal(new Vector3(-1000), spot.Transform.Position);
    }

    [Fact]
    public void AMarkerSpinsAndATapFadesItOpensItsSlideAndPausesTheTouchCamera()
    {
        using var c = new ScrollSnapTests.Carousel(withTouchCamera: true);
        var engine = c.Ui.Engine;
        var touch = c.Touch!;
        var marker = engine.CreateObject("Marker");
        marker.Transform.Position = new Vector3(0, 0, 10);
        marker.AddComponent<BoxCollider>();
        var sprite = marker.AddComponent<SpriteRenderer>();
        var logic = marker.AddComponent<MarkerLogic>();
        logic.slide = 3;
        c.Ui.Run(10);
        // Run(10) has turned the marker by 5 degrees, half a degree for each unit passed to Run.
        Assert.Equal(5f, marker.Transform.LocalEulerAngles.Y, 2);

        void Tap()
        {
            // The screen point is worked out afresh for each tap, and press and release go in
            // separate mouse steps so that the scene sees both.
            var p = c.Camera!.WorldToScreenPoint(marker.Transform.Position);
            c.Ui.Mouse.Next(w => { w.MouseMove(new Vector2(p.X, p.Y)); w.MouseButton(0, true); });
            c.Ui.Mouse.Next(w => w.MouseButton(0, false));
            c.Ui.Run(3);
        }
        Tap();
        Assert.Equal(0.2f, sprite.Color.A);
        Assert.True(c.Snap.isOpen);
        Assert.Equal(3, c.Snap.index);
        Assert.False(touch.IsActive);

        c.Snap.Hide();
        Assert.True(touch.IsActive);
        c.Snap.Show();
        // Back to full alpha, so the 0.2 below can only come from the second tap.
        sprite.Color = SiteTour.Platform.Math.Color.White;
        Tap(); // already open: no page change, still fades and pauses
        // The marker's slide is 3, so an index of 0 shows that the tap left the open carousel's
        // page alone.
        Assert.Equal(0, c.Snap.index);
        Assert.Equal(0.2f, sprite.Color.A);
        Assert.False(touch.IsActive);
    }
}
