using SiteTour.Platform.Animation;

namespace SiteTour.App.Tour;

/// <summary>Marks an arrival state in authored controllers; it has no effect of its own.</summary>
public class arrival : StateBehaviour
{
}
