using SiteTour.App.I18n;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.App.Freeview;

/// <summary>
/// Switches between the aerial view (orbit camera, tour controls) and the ground view (walker camera,
/// on-screen walking controls, exits). The scene starts in the aerial view: the first switch is made
/// before the first frame. The caption always names what the button does next (in the language table's
/// words, under the keys "view.to-ground", "view.to-aerial", "view.free" and "view.back-to-tour"), and every switch
/// closes the information panels and records the active view in the tour state.
/// </summary>
[ContentName("cameraToggle")]
public class CameraToggle : Behaviour
{
    public const string AerialCaption = "SWITCH TO GROUND VIEW";
    public const string GroundCaption = "SWITCH TO\nAERIAL VIEW";
    public const string InteriorAerialCaption = "SHOW FREE VIEW";
    public const string InteriorGroundCaption = "RETURN TO TOUR";

    private bool _cameraState = true;
    public Camera? FPScamera;
    public Camera? OrbitCamera;
    public SceneObject? controlRig;
    public TextLabel? controlLabel;
    internal FirstPersonController? FPSControl;
    public SceneObject? tourcontrols;

    /// <summary>The content carousel, which closes every panel when the ground view opens.</summary>
    public IPanelsHide? caroselControls;
    public bool isInterior;
    public SceneObject? exits;

    /// <summary>What belongs to the view from above only (the map markers): hidden while walking on the ground.</summary>
    public List<SceneObject> aerialOnly = new();

    /// <summary>True when the next switch goes to the aerial view.</summary>
    public bool CameraState => _cameraState;

    protected override void Start()
    {
        FPSControl = FPScamera!.SceneObject.Parent!.GetComponent<FirstPersonController>();
        SwitchCamera();
    }

    [ContentName("switchCamera")]
    public void SwitchCamera()
    {
        if (_cameraState) ToAerial();
        else ToGround();
        TourStatus.Of(World).PanelOpen = false;
        TourStatus.Of(World).DescriptionOpen = false;
        _cameraState = !_cameraState;
    }

    private void ToAerial()
    {
        FPScamera!.Enabled = false;
        OrbitCamera!.Enabled = true;
        TourStatus.Of(World).CurrentCamera = "main";
        if (TourStatus.Of(World).CurrentPanel is { Exists: true } panel) panel.GetComponent<PanelReveal>()?.ShowHide(false);
        FPSControl!.isActive = false;
        RigAnimator().SetBool("isVisible", false);
        tourcontrols?.SetActive(true);
        if (controlLabel != null)
            controlLabel.Text = isInterior ? Captions.Text(World, "view.free", InteriorAerialCaption) : Captions.Text(World, "view.to-ground", AerialCaption);
        exits?.SetActive(false);
        ShowAerialOnly(true);
    }

    private void ShowAerialOnly(bool shown)
    {
        foreach (var o in aerialOnly)
            if (o is { Exists: true }) o.SetActive(shown);
    }

    private void ToGround()
    {
        FPScamera!.Enabled = true;
        OrbitCamera!.Enabled = false;
        FPSControl!.isActive = true;
        TourStatus.Of(World).CurrentCamera = "fps";
        if (tourcontrols != null)
        {
            Log("hide controls");
            tourcontrols.SetActive(false);
        }
        if (caroselControls is Component { Exists: true }) caroselControls.HideAll();
        if (controlLabel != null)
            controlLabel.Text = isInterior ? Captions.Text(World, "view.back-to-tour", InteriorGroundCaption) : Captions.Text(World, "view.to-aerial", GroundCaption);
        exits?.SetActive(true);
        ShowAerialOnly(false);
        RigAnimator().SetBool("isVisible", true);
    }

    private Animator RigAnimator() => controlRig!.GetComponent<Animator>()!;
}
