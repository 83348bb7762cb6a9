namespace SiteTour.Platform.UI;

/// <summary>Clips the element's children to its rectangle, for drawing and for hit testing.</summary>
public sealed class RectMask : UiBehaviour
{
}
