namespace SiteTour.App.Freeview;

/// <summary>
/// The viewpoint hint as the panorama map asks it: shown (true) the first time a view is picked,
/// dismissed (false) on the way back to the map. The onboarding overlay provides it.
/// </summary>
public interface IViewpointHint
{
    void HideOnboarding(bool state);
}
