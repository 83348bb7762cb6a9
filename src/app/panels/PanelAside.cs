using SiteTour.App.Shell;
using SiteTour.App.Tour;
using SiteTour.Platform.Core;

namespace SiteTour.App.Panels;

/// <summary>
/// Keeps the tour's current information panel out from under the open carousel: while the carousel is
/// open the current panel slides aside (<see cref="PanelReveal.Offscreen"/>), also one that the tour
/// shows meanwhile, and when the carousel closes the panel still current slides back. The carousel
/// panel is drawn over the cards and would otherwise show them through it and leave their controls
/// reachable round its edges.
/// </summary>
public class PanelAside : Behaviour
{
    /// <summary>The carousel's page scroller, which says whether it is open.</summary>
    public ICarouselOpen? carousel;

    private PanelReveal? _aside;

    protected override void Update()
    {
        if (carousel == null) return;
        var current = TourStatus.Of(World).CurrentPanel is { Exists: true } panel ? panel.GetComponent<PanelReveal>() : null;
        if (carousel.CheckOpen())
        {
            if (current == null || current == _aside) return;
            current.Offscreen(true);
            _aside = current;
            return;
        }
        if (_aside == null) return;
        // A panel hidden while it was aside stays hidden: only the one still current comes back.
        if (_aside == current && _aside.IsAlive()) _aside.Offscreen(false);
        _aside = null;
    }
}
