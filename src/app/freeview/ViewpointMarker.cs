using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;

namespace SiteTour.App.Freeview;

/// <summary>
/// A viewpoint marker: tapping its collider (or pressing a button bound to <see cref="Go"/>) asks the map
/// to show its view. Its picture is not kept decoded until the view is shown.
/// </summary>
[ContentName("Povtele")]
public class ViewpointMarker : Behaviour
{
    public PanoPick? map;
    public Material? view;

    protected override void Start() => view?.MainTexture?.ReleasePixels();

    protected override void OnTapped() => Go();

    [ContentName("go")]
    public void Go()
    {
        if (map != null && view != null) map.ShowViewpoint(view);
    }
}
