using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;

namespace SiteTour.App.Tour;

/// <summary>Marks an arrival state in authored controllers; it has no effect of its own.</summary>
[ContentName("arrival")]
public class Arrival : StateBehaviour
{
}
