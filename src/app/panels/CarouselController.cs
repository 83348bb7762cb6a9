using SiteTour.App.Shell;
using System.Collections;
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.App.Tour;
using SiteTour.App.Video;
using SiteTour.Platform.Content;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Media;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;
using SiteTour.Platform.Visits;

namespace SiteTour.App.Panels;

/// <summary>
/// Shows tapped content enlarged. It owns the content overlay (one panel whose text, picture and video
/// views take turns) and the object viewer (a camera and canvas of their own showing one 3D artifact,
/// which come up only once the tour's main interface has slid off screen). It lives on "Stub", where the
/// triggers find it, and carries the scene's <see cref="sceneReady"/> flag for scene changes.
/// </summary>
[ContentName("carouselController")]
public class CarouselController : Behaviour, ISceneReady, IPanelsHide
{
    public SceneObject? firstSlide;
    public SceneObject? overlayPanel;
    public Image? overlayImage;
    public SceneObject? overlayText;
    internal TextLabel? theText;
    public Camera? mainCam;
    public Camera? objectCam;
    public Camera? fpsCam;
    internal SceneObject? textOverlay;
    internal SceneObject? imageOverlay;
    public SceneObject? videoOverlay;
    internal Animator? anim;
    internal VideoPlayer? vid;
    internal Vector3 objCamInitial;
    public Animator? UIAnim;
    public Canvas? UI;
    public Canvas? objectUI;
    public SceneObject? objectUItext;
    public SceneObject? objects;
    public SceneObject? panelGroup;
    public bool sceneReady;

    private SceneObject? _focusBeforeOverlay;
    private SceneObject? _focusBeforeViewer;

    protected override void Start()
    {
        anim = overlayPanel?.GetComponent<Animator>();
        theText = overlayText?.GetComponent<TextLabel>();
        TourStatus.Of(World).ResetScene();
        if (videoOverlay != null) vid = videoOverlay.GetComponentInChildren<VideoPlayer>();
        textOverlay = View("TextScroll");
        imageOverlay = View("ImageScroll");
        if (objectCam != null) objCamInitial = objectCam.Transform.Position;
        ShowHideObject(false);
        overlayPanel?.SetActive(false);
        // Read out at the start only where it is on view: a carousel closed at the start waits for its opener.
        if (firstSlide != null && Engine.Ui.IsShown(firstSlide)) Engine.ScreenReader.Select(firstSlide);
    }

    /// <summary>The overlay's view of that name; a scene may have other objects so named (another panel's picture view), so the overlay's own come first.</summary>
    private SceneObject? View(string name)
    {
        if (overlayPanel != null)
            foreach (var o in overlayPanel.SelfAndDescendants())
                if (o.Name == name && o.ActiveInHierarchy) return o;
        return Engine.Find(name);
    }

    /// <summary>Opens (true) or closes (false) the object viewer; closing gives the view back to the tour's camera.</summary>
    [ContentName("showHideObject")]
    public void ShowHideObject(bool state)
    {
        Log("show object " + TextForm.Bool(state));
        TourStatus.Of(World).ObjectOpen = state;
        if (objects != null)
        {
            Log("objects");
            foreach (var child in ListWalk.Of(objects.Children)) child.SetActive(false);
        }
        if (objectUI == null) return;
        if (state)
        {
            if (objectCam != null) objectCam.Enabled = true;
            TourStatus.Of(World).ObjectOpen = true;
            if (UIAnim != null)
            {
                Log("HIDE UI");
                UIAnim.SetBool("onscreen", false);
                StartRoutine(OnCompleteUIExit());
            }
            else UI?.SceneObject.SetActive(false);
            return;
        }
        if (UIAnim != null)
        {
            UIAnim.SetBool("onscreen", true);
            Log("SHOW UI");
        }
        else UI?.SceneObject.SetActive(true);
        objectUI.SceneObject.SetActive(false);
        Log("camera " + TourStatus.Of(World).CurrentCamera);
        if (TourStatus.Of(World).CurrentCamera != "fps")
        {
            if (mainCam != null)
            {
                mainCam.SceneObject.SetActive(true);
                mainCam.Enabled = true;
            }
        }
        else if (fpsCam != null)
        {
            fpsCam.Enabled = true;
            fpsCam.SceneObject.SetActive(true);
        }
        Log("RESET CAMERA " + TextForm.Vector(objCamInitial));
        if (objectCam != null)
        {
            objectCam.GetComponent<ViewerOrbitCamera>()?.ResetCamera();
            // Where it started, so the next find opens at the viewer's own distance, not the last one's zoom.
            objectCam.Transform.Position = objCamInitial;
            objectCam.Enabled = false;
            objectCam.Transform.Rotation = Quaternion.Identity;
            objectCam.SceneObject.SetActive(false);
        }
        TourStatus.Of(World).ObjectOpen = false;
        TourStatus.Of(World).PanelOpen = false;
        TourStatus.Of(World).DescriptionOpen = false;
        // Back to the control the find was opened from, once the viewer's own close has gone.
        if (_focusBeforeViewer is { Exists: true, ActiveInHierarchy: true } back && Engine.Ui.Focused == null) Engine.ScreenReader.Select(back);
        _focusBeforeViewer = null;
    }

    /// <summary>Brings the viewer up once the main interface animator has reached its off-screen state.</summary>
    private IEnumerator OnCompleteUIExit()
    {
        while (UIAnim != null && UIAnim.GetCurrentStateName(0) != "offscreen") yield return null;
        Log("readty?");
        objectUI?.SceneObject.SetActive(true);
        objectCam?.SceneObject.SetActive(true);
        mainCam?.SceneObject.SetActive(false);
        objectUItext?.SetActive(true);
        if (fpsCam != null) fpsCam.Enabled = false;
        if (mainCam != null) mainCam.Enabled = false;
        if (objectCam != null) objectCam.Enabled = true;
        // The viewer is read out once it is up: the find's title and description. The focus moves onto
        // its close, off the page the find was opened from, which has slid away with the interface.
        if (objectUI == null) yield break;
        if (objectUI.SceneObject.GetComponentInChildren<Selectable>() is { } close) Engine.ScreenReader.Select(close.SceneObject);
        Engine.ScreenReader.Read(objectUI.SceneObject);
    }

    /// <summary>Opens the object viewer on one artifact, the only one shown; a missing artifact opens nothing.</summary>
    public void ShowObject(SceneObject? artifact, string title, string description)
    {
        if (artifact == null) return;
        Engine.Visits.Moment(VisitKind.FindOpened, artifact.Name);
        _focusBeforeViewer = Engine.Ui.Focused;
        ShowHideObject(true);
        var labels = objectUI?.SceneObject.GetComponentsInChildren<TextLabel>() ?? new List<TextLabel>();
        Log("cap" + "[" + string.Join(", ", labels) + "]");
        // The viewer's labels named for them carry the artifact's title and description (the canvas may not be up yet).
        foreach (var label in objectUI?.SceneObject.GetComponentsInChildren<TextLabel>(includeInactive: true) ?? labels)
        {
            if (label.Name == "Title") label.Text = title ?? "";
            else if (label.Name == "Description") label.Text = description ?? "";
        }
        artifact.SetActive(true);
        if (FindBounds(artifact) is { } bounds) objectCam?.GetComponent<ViewerOrbitCamera>()?.Frame(bounds);
    }

    private static Bounds? FindBounds(SceneObject artifact)
    {
        Bounds? all = null;
        foreach (var renderer in artifact.GetComponentsInChildren<MeshRenderer>())
            all = all is { } a ? a.Encapsulate(renderer.WorldBounds) : renderer.WorldBounds;
        return all;
    }

    /// <summary>Shows a slide picture, with the text of its first label as the caption, fitted in the zoomable picture view.</summary>
    [ContentName("showImage")]
    public void ShowImage(Image? image)
    {
        // A picture is known by the page or panel it sits on ("The Keep"), not by its own object's name.
        if (image != null) Engine.Visits.Moment(VisitKind.PictureOpened, image.SceneObject.Parent is { } page ? VisitSubjects.Page(page) : image.SceneObject.Name);
        overlayPanel?.SetActive(true);
        var labels = image?.SceneObject.GetComponentsInChildren<TextLabel>();
        videoOverlay?.SetActive(false);
        textOverlay?.SetActive(false);
        imageOverlay?.SetActive(true);
        if (overlayImage != null) overlayImage.Sprite = image?.Sprite;
        string caption = labels is { Count: > 0 } && labels[0].IsAlive() ? labels[0].Text : "";
        if (View("OverlayCaption")?.GetComponent<TextLabel>() is { } captionLabel) captionLabel.Text = caption;
        // The zoom view is on the picture itself or, where the picture is the view's content, on its parent.
        overlayImage?.SceneObject.GetComponentInParent<PinchableScrollRect>()?.ResetScale();
        ShowHide(true);
    }

    /// <summary>Shows a text in the scrolling text view.</summary>
    [ContentName("showText")]
    public void ShowText(string copy)
    {
        Engine.Visits.Moment(VisitKind.TextOpened, VisitSubjects.Opening(copy));
        overlayPanel?.SetActive(true);
        textOverlay?.SetActive(true);
        videoOverlay?.SetActive(false);
        imageOverlay?.SetActive(false);
        if (theText != null)
        {
            theText.Text = copy ?? "";
            theText.ForceMeshUpdate();
        }
        ShowHide(true);
    }

    /// <summary>Plays a video in the video view (paused at its start for scrubbing when <paramref name="isScrub"/>), with its subtitles; an open object viewer closes first.</summary>
    public void ShowVideo(VideoClip? video, bool isScrub, TextAsset? subtitles)
    {
        overlayPanel?.SetActive(true);
        Log("show thwe video" + TextForm.Of(vid));
        ShowHideObject(false);
        textOverlay?.SetActive(false);
        imageOverlay?.SetActive(false);
        videoOverlay?.SetActive(true);
        if (vid != null)
        {
            vid.Clip = video;
            vid.Time = 0;
            vid.Play();
            if (isScrub) vid.Pause();
            Log(" the video is" + TextForm.Of(vid.Clip) + " " + TextForm.Of(video) + "state is" + TextForm.Bool(isScrub));
            if (vid.SceneObject.GetComponent<SubtitlesController>() is { } subs)
            {
                subs.PlaybackState(isScrub);
                subs.SetSubtitles(subtitles);
            }
        }
        ShowHide(true);
    }

    /// <summary>Opens or closes the content overlay; closing stops the video.</summary>
    [ContentName("showHide")]
    public void ShowHide(bool state)
    {
        anim?.SetBool("isVisible", state);
        if (state)
        {
            // The reader's focus goes to the enlarged content's close, off the page under it (whose ring
            // would show round the overlay's edge), and comes back to that page when it closes.
            if (Engine.Ui.Focused is { } before && View("Close") is { } close && before != close)
            {
                _focusBeforeOverlay = before;
                Engine.ScreenReader.Select(close);
            }
            return;
        }
        if (_focusBeforeOverlay is { Exists: true, ActiveInHierarchy: true } back && Engine.Ui.Focused is { } now && now == View("Close"))
            Engine.ScreenReader.Select(back);
        _focusBeforeOverlay = null;
        vid?.Stop();
        // A hidden video view must not go on scrubbing with every drag on the screen; each show
        // operation switches its own view on again.
        videoOverlay?.SetActive(false);
    }

    /// <summary>Closes every open information panel of the tour.</summary>
    [ContentName("hideAll")]
    public void HideAll()
    {
        if (panelGroup == null) return;
        foreach (var panel in panelGroup.GetComponentsInChildren<PanelReveal>()) panel.ShowHide(false);
    }

    /// <summary>
    /// Puts the screen reader on the first slide again, for the control that opens the carousel: the
    /// selection made at start has usually moved on by the time the visitor opens it.
    /// </summary>
    [ContentName("selectFirstSlide")]
    public void SelectFirstSlide()
    {
        if (firstSlide != null) Engine.ScreenReader.Select(firstSlide, forceRepeat: true);
    }

    [ContentName("setSceneReady")]
    public void SetSceneReady(bool state) => sceneReady = state;

    [ContentName("getSceneReady")]
    public bool GetSceneReady() => sceneReady;

    /// <summary>Bound to a control in some scenes; it has nothing to do.</summary>
    [ContentName("goSlide")]
    public void GoSlide() { }
}
