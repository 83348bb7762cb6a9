using SiteTour.Platform.Core;

namespace SiteTour.App.Tour;

/// <summary>A point of interest on the rail tour: names the point's panel and remembers whether it was handed out.</summary>
public class PoInterest : Behaviour
{
    public PanelReveal? panel;
    internal bool isVisited;

    /// <summary>Marks the point visited and returns its panel (possibly none).</summary>
    [ContentName("getPanel")]
    public PanelReveal? GetPanel()
    {
        isVisited = true;
        return panel;
    }

    [ContentName("visited")]
    public bool Visited() => isVisited;

    [ContentName("resetVisit")]
    public void ResetVisit() => isVisited = false;
}
