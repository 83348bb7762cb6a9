using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Media;
using SiteTour.Platform.UI;

namespace SiteTour.App.Panels;

/// <summary>A video thumbnail that plays its clip in the content overlay when tapped.</summary>
public class VideoZoom : Selectable
{
    public carouselController? carouselController;
    public VideoClip? video;
    public TextAsset? subtitles;
    public bool isScrub;

    protected override void Start()
    {
        Log("listen video");
        carouselController = StubLookup.Find(World);
    }

    protected override void OnPointerDown(PointerEvent e) => Log("show video");

    protected override void OnPointerUp(PointerEvent e)
    {
        Log("show video");
        if (!e.Dragging) carouselController?.showVideo(video, isScrub, subtitles);
    }
}
