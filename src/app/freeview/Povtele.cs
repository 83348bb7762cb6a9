using SiteTour.Platform;
using SiteTour.Platform.Render;

namespace SiteTour.App.Freeview;

/// <summary>
/// A viewpoint marker: tapping its collider (or pressing a button bound to <see cref="go"/>) asks the map
/// to show its view. Its picture is not kept decoded until the view is shown.
/// </summary>
public class Povtele : Behaviour
{
    public PanoPick? map;
    public Material? view;

    protected override void Start() => view?.MainTexture?.ReleasePixels();

    protected override void OnTapped() => go();

    public void go()
    {
        if (map != null && view != null) map.showViewpoint(view);
    }
}
