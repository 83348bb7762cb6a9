using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.App.Panels;

/// <summary>A slide or panel picture that opens enlarged in the zoomable picture view when tapped (not when a drag ends on it).</summary>
[ContentName("imageZoom")]
public class ImageZoom : Selectable
{
    internal CarouselController? carouselController;
    internal Image? image;

    protected override void Start()
    {
        carouselController = StubLookup.Find(World);
        image = GetComponent<Image>();
        Log("listen image is " + (image?.Name ?? ""));
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        Log("image is " + (image?.Name ?? ""));
        if (!e.Dragging) carouselController?.ShowImage(image);
    }

    protected override void OnSubmit() => carouselController?.ShowImage(image);
}
