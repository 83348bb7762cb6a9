using SiteTour.Platform.Core;

namespace SiteTour.App.Tour;

/// <summary>
/// The process-wide tour record: which panel is current, whether a panel and its description are
/// open, whether the object viewer is open, and which view camera ("main" or "fps") is active. It
/// survives scene loads; the content carousel resets it when its scene starts.
/// </summary>
public class tourStatus : Behaviour
{
    public static bool panelOpen;
    public static bool descriptionOpen;
    public static bool objectOpen;
    public static SceneObject? currentPanel;
    public static string currentCamera = "main";

    public static void resetScene()
    {
        panelOpen = false;
        descriptionOpen = false;
        objectOpen = false;
        currentPanel = null;
        currentCamera = "main";
    }

    public static void setPanelStatus(bool status) => panelOpen = status;
    public static bool getPanelStatus() => panelOpen;
    public static void setDescriptionStatus(bool status) => descriptionOpen = status;
    public static bool getDescriptionStatus() => descriptionOpen;
    public static void setObjectStatus(bool status) => objectOpen = status;
    public static bool getObjectStatus() => objectOpen;
    public static void setCurrentPanel(SceneObject? panel) => currentPanel = panel;
    public static SceneObject? getCurrentPanel() => currentPanel;
    public static void setCameraStatus(string status) => currentCamera = status;
    public static string getCameraStatus() => currentCamera;
}
