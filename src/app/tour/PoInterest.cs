using SiteTour.Platform.Core;

namespace SiteTour.App.Tour;

/// <summary>A point of interest on the rail tour: names the point's panel and remembers whether it was handed out.</summary>
public class PoInterest : Behaviour
{
    public panelReveal? panel;
    public bool isVisited;

    /// <summary>Marks the point visited and returns its panel (possibly none).</summary>
    public panelReveal? getPanel()
    {
        isVisited = true;
        return panel;
    }

    public bool visited() => isVisited;

    public void resetVisit() => isVisited = false;
}
