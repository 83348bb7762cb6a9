using SiteTour.Platform.Core;

namespace SiteTour.App.Tour;

/// <summary>
/// The process-wide tour record: which panel is current, whether a panel and its description are
/// open, whether the object viewer is open, and which view camera ("main" or "fps") is active. It
/// survives scene loads; the content carousel resets it when its scene starts.
/// </summary>
[ContentName("tourStatus")]
public class TourStatus : Behaviour
{
    public static bool panelOpen;
    public static bool descriptionOpen;
    public static bool objectOpen;
    public static SceneObject? currentPanel;
    public static string currentCamera = "main";

    public static void ResetScene()
    {
        panelOpen = false;
        descriptionOpen = false;
        objectOpen = false;
        currentPanel = null;
        currentCamera = "main";
    }

    public static void SetPanelStatus(bool status) => panelOpen = status;
    public static bool GetPanelStatus() => panelOpen;
    public static void SetDescriptionStatus(bool status) => descriptionOpen = status;
    public static bool GetDescriptionStatus() => descriptionOpen;
    public static void SetObjectStatus(bool status) => objectOpen = status;
    public static bool GetObjectStatus() => objectOpen;
    public static void SetCurrentPanel(SceneObject? panel) => currentPanel = panel;
    public static SceneObject? GetCurrentPanel() => currentPanel;
    public static void SetCameraStatus(string status) => currentCamera = status;
    public static string GetCameraStatus() => currentCamera;
}
