/*
 * Drives CarouselController through the scene that CarouselRig builds and checks what a visitor
 * would see: which camera is on, which overlay view is active, and what the shared TourStatus
 * record says. The rig has already run its first frame when a test receives it, so the controller
 * has started. Changes that wait for the interface animation need rig.Run before they can be
 * checked, while the others are asserted straight after the call. Several tests first put the
 * scene into the opposite state, so that a pass proves the controller changed it.
 */
using SiteTour.App.Panels;
using SiteTour.App.Tour;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Panels;

public class CarouselControllerTests
{
    [Fact]
    public void StartResetsTheTourAndClosesViewerAndOverlay()
    {
        // The record is spoiled before the first frame, so the values asserted below can only come
        // from the controller's start.
        using var rig = new CarouselRig(beforeStart: e =>
        {
            var record = TourStatus.Of(e);
            record.CurrentCamera = "fps";
            record.ObjectOpen = record.PanelOpen = true;
        });
        Assert.Equal("main", TourStatus.Of(rig.Engine).CurrentCamera);
        Assert.False(TourStatus.Of(rig.Engine).ObjectOpen || TourStatus.Of(rig.Engine).PanelOpen);
        Assert.False(rig.Overlay.ActiveSelf);
        Assert.False(rig.ObjectCam.SceneObject.ActiveSelf);
        Assert.False(rig.ObjectUi.ActiveSelf);
        Assert.False(rig.A.ActiveSelf || rig.B.ActiveSelf);
        Assert.True(CarouselRig.On(rig.MainCam));
    }

    [Fact]
    public void TheScreenReaderStartsOnTheFirstSlide()
    {
        using var rig = new CarouselRig(withFirstSlide: true);
        Assert.Same(rig.FirstSlide, rig.Engine.Ui.Focused);
        // The spoken text is the slide's "Title" label, which the rig fills in.
        Assert.Equal("The Gatehouse", rig.Engine.ScreenReader.LastSpoken);
    }

    [Fact]
    public void TheViewerComesUpOnlyOnceTheInterfaceHasLeftAndBReplacesA()
    {
        // Opening has two stages: the artifact and the record change at once, but the cameras and
        // the viewer's canvas wait for the interface to reach "offscreen".
        using var rig = new CarouselRig();
        rig.Controller.ShowObject(rig.A, "Seal", "A seal matrix.");
        Assert.True(TourStatus.Of(rig.Engine).ObjectOpen);
        Assert.True(rig.A.ActiveSelf);
        Assert.False(rig.UiAnim!.GetBool("onscreen"));
        Assert.False(rig.ObjectUi.ActiveSelf); // the interface is still leaving
        Assert.True(CarouselRig.On(rig.MainCam));

        // Leaving takes 0.25 s, or 15 frames of 1/60 s, so 30 frames are enough with room to
        // spare.
        rig.Run(30);
        // Contains on a list wants a whole log line equal to this text, spelling included.
        Assert.Contains("readty?", rig.Engine.Log.Lines);
        Assert.True(rig.ObjectUi.ActiveSelf);
        Assert.True(CarouselRig.On(rig.ObjectCam));
        Assert.False(rig.MainCam.SceneObject.ActiveSelf || rig.MainCam.Enabled);
        Assert.False(rig.FpsCam!.Enabled);
        Assert.Equal("Seal", rig.ObjectUi.FindChild("Title")!.GetComponent<TextLabel>()!.Text);

        // The viewer is already up, so the artifacts swap without another frame.
        rig.Controller.ShowObject(rig.B, "Coin", "");
        Assert.True(rig.B.ActiveSelf);
        Assert.False(rig.A.ActiveSelf);
    }

    [Fact]
    public void AMissingArtifactOpensNothingAndHidesNothing()
    {
        using var rig = new CarouselRig();
        // Opening and closing once leaves the scene as after normal use. A is then shown by hand,
        // so that a call which hid the artifacts before checking for null would be caught.
        rig.Controller.ShowObject(rig.A, "", "");
        rig.Run(30);
        rig.Controller.ShowHideObject(false);
        rig.A.SetActive(true);
        // Counted after the setup, so that the last assert proves the refused call logs nothing.
        int lines = rig.Engine.Log.Lines.Count;

        rig.Controller.ShowObject(null, "x", "y");
        Assert.True(rig.A.ActiveSelf);
        Assert.False(TourStatus.Of(rig.Engine).ObjectOpen);
        Assert.True(rig.UiAnim!.GetBool("onscreen"));
        Assert.Equal(lines, rig.Engine.Log.Lines.Count);
    }

    [Theory]
    [InlineData("main", true)]
    [InlineData("fps", true)]
    [InlineData("fps", false)] // ground view without a ground camera: no camera comes back
    public void ClosingTheViewerGivesTheViewBackToTheActiveTourCamera(string camera, bool withFpsCam)
    {
        using var rig = new CarouselRig(withFpsCam: withFpsCam);
        // The ground camera's object is switched off beforehand, so closing must activate the
        // object as well as enable the camera.
        rig.FpsCam?.SceneObject.SetActive(false);
        rig.Controller.ShowObject(rig.A, "", "");
        rig.Run(30);
        // The camera is named after the viewer has opened, so closing must read the record as it
        // stands now and not a value remembered from opening.
        TourStatus.Of(rig.Engine).CurrentCamera = camera;
        TourStatus.Of(rig.Engine).PanelOpen = TourStatus.Of(rig.Engine).DescriptionOpen = true;
        // The object camera is turned away so that the identity rotation below proves a reset.
        rig.ObjectCam.Transform.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0);

        rig.Controller.ShowHideObject(false);
        Assert.Contains("camera " + camera, rig.Engine.Log.Lines);
        Assert.Equal(camera == "main", CarouselRig.On(rig.MainCam));
        // In the third row FpsCam is null and On(null) is false, so neither tour camera is on.
        Assert.Equal(camera == "fps" && withFpsCam, CarouselRig.On(rig.FpsCam));
        Assert.False(rig.ObjectCam.SceneObject.ActiveSelf || rig.ObjectCam.Enabled);
        Assert.Equal(System.Numerics.Quaternion.Identity, rig.ObjectCam.Transform.Rotation);
        Assert.False(rig.ObjectUi.ActiveSelf);
        Assert.True(rig.UiAnim!.GetBool("onscreen"));
        Assert.False(TourStatus.Of(rig.Engine).ObjectOpen || TourStatus.Of(rig.Engine).PanelOpen || TourStatus.Of(rig.Engine).DescriptionOpen);
        // This is the position the rig gave the object camera, in the one-decimal text form of a
        // vector.
        Assert.Contains("RESET CAMERA (0.0, 1.0, -3.0)", rig.Engine.Log.Lines);
    }

    [Fact]
    public void WithoutAnInterfaceAnimatorOpeningOnlyHidesTheMainCanvas()
    {
        // The viewer waits for an animation that can't happen here. Even after 30 frames the
        // object camera is enabled but its object stays inactive, so it shows nothing, and closing
        // has only the canvas to bring back.
        using var rig = new CarouselRig(withUiAnim: false);
        rig.Controller.ShowObject(rig.A, "", "");
        rig.Run(30);
        Assert.False(rig.Fixture.CanvasObject.ActiveSelf);
        Assert.True(rig.ObjectCam.Enabled);
        Assert.False(rig.ObjectCam.SceneObject.ActiveSelf);
        Assert.False(rig.ObjectUi.ActiveSelf);
        rig.Controller.ShowHideObject(false);
        Assert.True(rig.Fixture.CanvasObject.ActiveSelf);
    }

    [Fact]
    public void ShowOperationsSwitchTheOneActiveViewInPlace()
    {
        using var rig = new CarouselRig();
        var slide = rig.Fixture.Box("Slide", null, 0, 0, 100, 100);
        var sprite = new Sprite(new Texture(4, 2));
        slide.SceneObject.GetComponent<Image>()!.Sprite = sprite;
        // The slide has two labels, and the caption must come from the first.
        rig.Label("Caption", slide.SceneObject).Text = "The west gate";
        rig.Label("Other", slide.SceneObject).Text = "second";

        rig.Controller.ShowImage(slide.SceneObject.GetComponent<Image>());
        Assert.True(rig.Overlay.ActiveSelf);
        Assert.True(rig.Visible);
        // ActiveView joins the names of all active views, so equality with one name also proves
        // the other two are off.
        Assert.Equal("image", rig.ActiveView);
        Assert.Same(sprite, rig.Controller.overlayImage!.Sprite);
        Assert.Equal("The west gate", rig.Engine.Find("OverlayCaption")!.GetComponent<TextLabel>()!.Text);

        rig.Controller.ShowText("The keep was built in 1230.");
        Assert.Equal("text", rig.ActiveView);
        Assert.True(rig.Decoy.SceneObject.ActiveSelf); // another panel's view of that name is left alone
        Assert.Equal("The keep was built in 1230.", rig.Controller.theText!.Text);

        // This box has no label, so the caption must be emptied; otherwise "The west gate" would
        // stay under the wrong picture.
        var bare = rig.Fixture.Box("Bare", null, 0, 0, 10, 10);
        rig.Controller.ShowImage(bare.SceneObject.GetComponent<Image>());
        Assert.Equal("image", rig.ActiveView);
        Assert.Equal("", rig.Engine.Find("OverlayCaption")!.GetComponent<TextLabel>()!.Text);

        rig.Controller.ShowHide(false);
        Assert.False(rig.Visible);
        Assert.True(rig.Overlay.ActiveSelf); // stays active; only "isVisible" changes
    }

    [Fact]
    public void OpeningWhileTheInterfaceIsAlreadyOffscreenCompletesAtOnce()
    {
        using var rig = new CarouselRig();
        // The interface is sent away without the controller. 30 frames cover the 0.25 s clip and
        // the step to "offscreen", so ShowObject finds nothing to wait for and no frame is run
        // after it.
        rig.UiAnim!.SetBool("onscreen", false);
        rig.Run(30);
        Assert.Equal("offscreen", rig.UiAnim.GetCurrentStateName(0));
        rig.Controller.ShowObject(rig.A, "", "");
        Assert.True(rig.ObjectUi.ActiveSelf);
        Assert.True(CarouselRig.On(rig.ObjectCam));
    }

    /// <summary>
    /// The camera name decides which view returns when the object viewer closes; isScrub decides
    /// whether the film starts playing or waits at time 0 for the visitor to drag.
    /// </summary>
    [Theory]
    [InlineData("main", true)]
    [InlineData("fps", false)]
    [InlineData("main", false)]
    public void AVideoClosesTheViewerAndPlaysWithItsSubtitles(string camera, bool isScrub)
    {
        // Declared before the rig so that it is disposed after it: the clip's folder is deleted
        // only once the rig's player is gone.
        using var media = new SiteTour.Tests.Media.MediaFixture();
        media.WriteLevels("film.avi", 20);
        var clip = media.Load("film.avi")!;
        using var rig = new CarouselRig();
        // The object viewer is opened first, so that ShowVideo has something to close.
        rig.Controller.ShowObject(rig.A, "", "");
        rig.Run(30);
        TourStatus.Of(rig.Engine).CurrentCamera = camera;
        var srt = new SiteTour.Platform.Content.TextAsset { Text = "1\n00:00:00,000 --> 00:00:05,000\nThe gate.\n" };

        rig.Controller.ShowVideo(clip, isScrub, srt);
        Assert.False(TourStatus.Of(rig.Engine).ObjectOpen);
        Assert.Equal(camera == "main", CarouselRig.On(rig.MainCam));
        Assert.Equal(camera == "fps", CarouselRig.On(rig.FpsCam));
        Assert.Equal("video", rig.ActiveView);
        Assert.True(rig.Visible);
        Assert.Same(clip, rig.Player.Clip);
        Assert.Equal(!isScrub, rig.Player.IsPlaying);
        Assert.Equal(0, rig.Player.Time);
        Assert.Equal(isScrub, rig.Subtitles.scrubMode);
        Assert.Same(srt, rig.Subtitles.m_subtitlesText);

        rig.Controller.ShowHide(false);
        Assert.False(rig.Player.IsPlaying);
        Assert.False(rig.Visible);
        // The hidden video view stops listening: a drag anywhere no longer scrubs the slider.
        Assert.False(rig.Subtitles.IsActiveAndEnabled);
    }

    [Fact]
    public void HideAllClosesEveryPanelOfTheGroup()
    {
        using var rig = new CarouselRig();
        var group = rig.Engine.CreateObject("Panels");
        var panels = new[] { "P1", "P2" }.Select(n => rig.Engine.CreateObject(n, group).AddComponent<PanelReveal>()).ToArray();
        rig.Controller.panelGroup = group;
        // One frame lets the new panels start before they are shown.
        rig.Run();
        panels[0].ShowHide(true);
        panels[1].ShowHide(true);
        rig.Controller.HideAll();
        Assert.All(panels, p => Assert.False(p.currentState));
        // Closing the panels must also clear the record's current panel, not just their own state.
        Assert.Null(TourStatus.Of(rig.Engine).CurrentPanel);
    }
}
