using SiteTour.Platform.Core;

namespace SiteTour.App.Tour;

/// <summary>
/// The tour record of one engine: which panel is current, whether a panel and its description are
/// open, whether the object viewer is open, and which view camera ("main" or "fps") is active. It
/// survives scene loads; the content carousel resets it when its scene starts.
/// </summary>
public sealed class TourStatus
{
    public bool PanelOpen { get; set; }

    public bool DescriptionOpen { get; set; }

    public bool ObjectOpen { get; set; }

    /// <summary>The object carrying the current panel's <c>panelReveal</c>, if any.</summary>
    public SceneObject? CurrentPanel { get; set; }

    /// <summary>"main" or "fps".</summary>
    public string CurrentCamera { get; set; } = "main";

    /// <summary>The record of this engine.</summary>
    public static TourStatus Of(World world) => world.State.Of<TourStatus>();

    public void ResetScene()
    {
        PanelOpen = false;
        DescriptionOpen = false;
        ObjectOpen = false;
        CurrentPanel = null;
        CurrentCamera = "main";
    }
}
