using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.App.Panels;

/// <summary>
/// A slide text that opens, as displayed (without its markup), in the scrolling text view when tapped.
/// <see cref="VisitSite"/> serves a link control beside it.
/// </summary>
[ContentName("textEnlarge")]
public class TextEnlarge : Selectable
{
    internal CarouselController? carouselController;
    internal TextLabel? text;

    protected override void Start() => carouselController = StubLookup.Find(World);

    protected override void OnPointerUp(PointerEvent e)
    {
        text = GetComponent<TextLabel>();
        var copy = text?.TextWithoutMarkup ?? "";
        if (!e.Dragging) carouselController?.ShowText(copy);
    }

    /// <summary>Opens a web address with the system's browser or mail program; anything but an absolute http, https or mailto address is refused and logged.</summary>
    [ContentName("visitSite")]
    public void VisitSite(string address) => ((Engine)World).WebLinks.Open(address);
}
