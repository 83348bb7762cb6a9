using SiteTour.App.Shell;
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
        if (!e.Dragging) Enlarge();
    }

    protected override void OnSubmit() => Enlarge();

    private void Enlarge()
    {
        text = GetComponent<TextLabel>();
        carouselController?.ShowText(text?.TextWithoutMarkup ?? "");
    }

    public const string LinkFailedMessage = "This page cannot be opened here. Its address: {address}";

    /// <summary>
    /// Opens a web address with the system's browser or mail program; anything but an absolute http, https
    /// or mailto address is refused and logged. When it cannot be opened (no browser on a kiosk) the
    /// visitor is told on screen, with the address to note.
    /// </summary>
    [ContentName("visitSite")]
    public void VisitSite(string address)
    {
        if (((Engine)World).WebLinks.Open(address)) return;
        foreach (var notice in World.FindAll<SceneNotice>())
            notice.Say("panels.link-failed", LinkFailedMessage, ("{address}", address));
    }
}
