/*
 * Builds in code the scene CarouselController expects, so that its tests need no scene file. The
 * constructor creates the objects, assigns the controller's fields, calls beforeStart and then
 * runs one frame, so the controller has started by the time a test gets the rig. Tests then call
 * the controller, advance time with Run, and read the result from the exposed objects or through
 * Visible, ActiveView and On. UiFixture supplies the engine and the main canvas and is disposed
 * with the rig.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.App.Panels;
using SiteTour.App.Tour;
using SiteTour.App.Video;
using SiteTour.Platform.Media;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;
using SiteTour.Tests.UI;

namespace SiteTour.Tests.Panels;

/// <summary>
/// A tour scene's content overlay and object viewer: main, ground-view and object cameras, the main
/// interface with an animator that leaves the screen in 0.25 s once "onscreen" is false, the viewer's
/// canvas, an artifact container with artifacts A and B, the overlay with its text, picture and video
/// views, and the controller on "Stub". Frames are 1/60 s.
/// </summary>
internal sealed class CarouselRig : IDisposable
{
    /// <param name="beforeStart">Called on the engine once the objects are made, before their first frame.</param>
    public CarouselRig(bool withFpsCam = true, bool withUiAnim = true, bool withFirstSlide = false, Action<Engine>? beforeStart = null)
    {
        Engine.Types.Register(SiteTour.App.AppTypes.Assembly);
        MainCam = AddCamera("Main Camera", "MainCamera");
        // Without it FpsCam stays null, and so does the controller's fpsCam: a tour with no ground
        // view.
        if (withFpsCam) FpsCam = AddCamera("FPS Camera", "Untagged");
        ObjectCam = AddCamera("Object Camera", "Untagged");
        ObjectCam.SceneObject.AddComponent<ViewerOrbitCamera>();
        // The test of closing the viewer expects this position in the "RESET CAMERA" log line, so
        // change both together.
        ObjectCam.Transform.Position = new Vector3(0, 1, -3);

        var ui = Fixture.CanvasObject;
        ui.Name = "UI";
        // When this is skipped, UiAnim is null and the controller has no animation to wait for.
        if (withUiAnim)
        {
            UiAnim = ui.AddComponent<Animator>();
            UiAnim.Controller = InterfaceController();
        }
        ObjectUi = Engine.CreateObject("ObjectUI");
        ObjectUi.AddComponent<Canvas>();
        // Tests find this label by name under the viewer's canvas to read the artifact's title.
        Label("Title", ObjectUi);
        ObjectUiText = Engine.CreateObject("ObjectText", ObjectUi);
        Objects = Engine.CreateObject("Objects");
        A = Engine.CreateObject("A", Objects);
        B = Engine.CreateObject("B", Objects);

        // Another panel's picture view of the same name, found first by a search of the whole scene.
        Decoy = Fixture.Box("ImageScroll", null, 0, 0, 10, 10);
        Overlay = Engine.CreateObject("Overlay", ui);
        Overlay.AddComponent<RectTransform>();
        OverlayAnim = Overlay.AddComponent<Animator>();
        // A single state with no transitions: "isVisible" moves nothing here and is only a flag
        // that Visible reads back.
        var visible = new AnimatorController("overlay").AddBool("isVisible");
        visible.AddLayer("Base").AddState("Idle");
        OverlayAnim.Controller = visible;
        TextScroll = Fixture.Box("TextScroll", Overlay, 0, 0, 400, 300);
        var text = Label("Text", TextScroll.SceneObject);
        ImageScroll = Fixture.Box("ImageScroll", Overlay, 0, 0, 400, 300);
        var picture = Fixture.Box("Picture", ImageScroll.SceneObject, 0, 0, 400, 300);
        var zoom = picture.SceneObject.AddComponent<PinchableScrollRect>();
        zoom.Content = picture;
        Label("OverlayCaption", Overlay);
        VideoScroll = Fixture.Box("VideoScroll", Overlay, 0, 0, 400, 300);
        var player = Fixture.Box("Player", VideoScroll.SceneObject, 0, 0, 400, 300);
        Player = player.SceneObject.AddComponent<VideoPlayer>();
        Subtitles = player.SceneObject.AddComponent<SubtitlesController>();
        // The subtitle label, the controls and the hint sit under VideoScroll, so they disappear
        // with the video view when it is deactivated.
        Subtitles.m_txtSubtitles = Label("Subtitle", VideoScroll.SceneObject);
        Subtitles.controls = Engine.CreateObject("Controls", VideoScroll.SceneObject);
        Subtitles.onboarding = Engine.CreateObject("ScrubHint", VideoScroll.SceneObject);

        var stub = Engine.CreateObject("Stub");
        // The fields below are assigned before any frame runs, because the controller already acts
        // on them when it starts, for example by hiding the overlay and the viewer.
        Controller = stub.AddComponent<CarouselController>();
        Controller.overlayPanel = Overlay;
        Controller.overlayImage = picture.SceneObject.GetComponent<Image>();
        Controller.overlayText = text.SceneObject;
        Controller.mainCam = MainCam;
        Controller.objectCam = ObjectCam;
        Controller.fpsCam = FpsCam;
        Controller.videoOverlay = VideoScroll.SceneObject;
        Controller.UIAnim = UiAnim;
        Controller.UI = Fixture.Canvas;
        Controller.objectUI = ObjectUi.GetComponent<Canvas>();
        Controller.objectUItext = ObjectUiText;
        Controller.objects = Objects;
        if (withFirstSlide)
        {
            // The slide carries its own "Title" label, whose text the screen reader is expected to
            // speak when the slide takes focus.
            FirstSlide = Fixture.Box("Slide 0", null, 0, 0, 200, 100).SceneObject;
            Label("Title", FirstSlide).Text = "The Gatehouse";
            Controller.firstSlide = FirstSlide;
        }
        // The hook must come before Run: the frame starts the controller, and state set after it
        // would no longer be seen by that start.
        beforeStart?.Invoke(Engine);
        Run();
    }

    /// <summary>"onscreen" (default) goes to "leaving" when "onscreen" is false, which plays 0.25 s and ends in "offscreen"; back on true.</summary>
    private static AnimatorController InterfaceController()
    {
        // The parameter begins as true, matching the default state, so the interface stays put
        // until something sets it to false.
        var c = new AnimatorController("interface").AddBool("onscreen", true);
        var layer = c.AddLayer("Base");
        var leave = new AnimationClip("leave") { Length = 0.25f };
        leave.AddCurve(new AnimationCurve("", "position.x", new[] { new Keyframe(0f, 0f), new Keyframe(0.25f, -100f) }));
        layer.AddState("onscreen").AddTransition("leaving").When("onscreen", false);
        // Exit time 1 means the whole clip has played: 0.25 s, or 15 frames of 1/60 s. Setting
        // "onscreen" back to true during "leaving" doesn't turn it round, since only "offscreen"
        // has a way back.
        layer.AddState("leaving", leave).AddTransition("offscreen").AfterExitTime(1f);
        layer.AddState("offscreen").AddTransition("onscreen").When("onscreen", true);
        layer.DefaultState = "onscreen";
        return c;
    }

    private Camera AddCamera(string name, string tag)
    {
        var o = Engine.CreateObject(name);
        o.Tag = tag;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Creates a Text component but hands it out as TextLabel, the type by which tests look labels
    /// up.
    /// </summary>
    public TextLabel Label(string name, SceneObject parent)
    {
        var o = Engine.CreateObject(name, parent);
        o.AddComponent<RectTransform>();
        return o.AddComponent<Text>();
    }

    /// <summary>
    /// Property initialisers run before the constructor's body, so the engine exists by the
    /// constructor's first line.
    /// </summary>
    public UiFixture Fixture { get; } = new();
    public Engine Engine => Fixture.Engine;
    public Camera MainCam { get; }
    public Camera? FpsCam { get; }
    public Camera ObjectCam { get; }
    public Animator? UiAnim { get; }
    public SceneObject ObjectUi { get; }
    public SceneObject ObjectUiText { get; }
    public SceneObject Objects { get; }
    public SceneObject A { get; }
    public SceneObject B { get; }
    public SceneObject Overlay { get; }
    public Animator OverlayAnim { get; }
    public RectTransform TextScroll { get; }
    public RectTransform ImageScroll { get; }
    public RectTransform Decoy { get; }
    public RectTransform VideoScroll { get; }
    public CarouselController Controller { get; }
    public SceneObject? FirstSlide { get; }
    public VideoPlayer Player { get; }
    public SubtitlesController Subtitles { get; }

    /// <summary>
    /// Reads the animator's flag, not whether the overlay's object is active: after ShowHide(false)
    /// the object stays active while this is false.
    /// </summary>
    public bool Visible => OverlayAnim.GetBool("isVisible");

    /// <summary>Which of the three views is active, as "text", "image" or "video" (joined when several are).</summary>
    public string ActiveView => string.Join("+", new[] { ("text", TextScroll), ("image", ImageScroll), ("video", VideoScroll) }
        .Where(v => v.Item2.SceneObject.ActiveSelf).Select(v => v.Item1));

    /// <summary>
    /// A camera counts as on only if it is enabled and its own object is active; either alone is
    /// not enough. Null gives false, so tests can pass a ground camera that was never made.
    /// </summary>
    public static bool On(Camera? c) => c != null && c.Enabled && c.SceneObject.ActiveSelf;

    /// <summary>
    /// Time passes only through this call. The default single frame is enough for new components to
    /// start; Run(30) is half a second, twice the length of the interface's exit.
    /// </summary>
    public void Run(int frames = 1) => Fixture.Run(frames);

    public void Dispose()
    {
        Fixture.Dispose();
    }
}
