using System.Numerics;
using SiteTour.App.I18n;
using SiteTour.App.Tour;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.App.Panels;

/// <summary>
/// A hot spot that opens a 3D artifact in the object viewer when tapped, closing the information panel
/// it sits on. With <see cref="trackObj"/> set it floats over that object on screen, and leaves the
/// screen while the object is out of the main camera's view.
/// </summary>
public class ZoomObject : Selectable
{
    private static readonly Vector3 OffScreen = new(-1000, -1000, -1000);

    internal CarouselController? carouselController;
    internal PanelReveal? textPanel;
    public SceneObject? artifact;
    public string title = "";
    public string description = "";

    /// <summary>Language-table keys of the title and the description; the authored texts stand where the table has none.</summary>
    public string titleKey = "";
    public string descriptionKey = "";
    public bool track;
    public SceneObject? trackObj;

    protected override void Start()
    {
        carouselController = StubLookup.Find(World);
        textPanel = SceneObject.Parent?.GetComponent<PanelReveal>();
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        if (!e.Dragging) Open();
    }

    protected override void OnSubmit() => Open();

    private void Open()
    {
        Log("show object ");
        if (textPanel != null)
        {
            textPanel.ShowHide(false);
            Log("call panel out");
        }
        carouselController?.ShowObject(artifact, Captions.Text(World, titleKey, title), Captions.Text(World, descriptionKey, description));
    }

    protected override void Update()
    {
        if (trackObj == null) return;
        var camera = ((Engine)World).Render.MainCamera;
        if (camera == null) return;
        var at = trackObj.Transform.Position;
        if (!camera.CurrentViewVolume.Contains(at))
        {
            Transform.Position = OffScreen;
            return;
        }
        if (track) Transform.Position = camera.WorldToScreenPoint(at);
    }
}
