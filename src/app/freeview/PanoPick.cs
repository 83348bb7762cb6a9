using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;

namespace SiteTour.App.Freeview;

/// <summary>
/// The map of a panorama scene. Showing a viewpoint puts its picture in the panorama camera's sky, hides
/// the map, shows the back button and the look-mode switch, shows the viewpoint hint the first time, and
/// leaves active exactly the markers named like the view (exact, case-sensitive). Returning to the map
/// hides the controls and dismisses the hint; the sky and the markers stay as the last view left them.
/// A picked view unloads the picture of the view it replaces, so one panorama is loaded at a time.
/// </summary>
public class PanoPick : Behaviour
{
    public Sky? scene;
    public SceneObject? markers;
    public SceneObject? backButton;
    public SceneObject? viewSwitch;

    /// <summary>The viewpoint hint overlay, shown the first time a view is picked and dismissed on the way back.</summary>
    public IViewpointHint? POVonboard;

    /// <summary>The look-mode switch: each viewpoint opens looking level and ahead, whatever the last was left looking at.</summary>
    public PanoSwitch? look;
    public SceneObject? POVonboardO;
    private bool _didOnboard;

    protected override void Start()
    {
        // The map is up first: its way back from a view is not (it sits under the scene's Home and would take the focus).
        backButton!.SetActive(false);
        viewSwitch!.SetActive(false);
        POVonboardO!.SetActive(false);
    }

    [ContentName("showViewpoint")]
    public void ShowViewpoint(Material view)
    {
        Log("clicked on button");
        var previous = scene!.Material;
        if (previous != view && previous?.Shader == ShaderKind.SkyPanorama) previous.MainTexture?.Unload();
        scene.Material = view;
        look?.Recenter();
        SceneObject.SetActive(false);
        backButton!.SetActive(true);
        viewSwitch!.SetActive(true);
        if (!_didOnboard)
        {
            POVonboardO!.SetActive(true);
            if (POVonboard is Component { Exists: true }) POVonboard.HideOnboarding(true);
            _didOnboard = true;
        }
        foreach (var child in markers!.Children)
        {
            Log(child.Name);
            child.SetActive(string.Equals(child.Name, view.Name, StringComparison.Ordinal));
        }
    }

    [ContentName("showMap")]
    public void ShowMap()
    {
        Log("clicked on button");
        SceneObject.SetActive(true);
        backButton!.SetActive(false);
        viewSwitch!.SetActive(false);
        if (POVonboard is Component { Exists: true }) POVonboard.HideOnboarding(false);
    }
}
