using SiteTour.App.I18n;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Media;
using SiteTour.Platform.UI;

namespace SiteTour.App.Panels;

/// <summary>
/// A video thumbnail that plays its clip in the content overlay when tapped, with the subtitles of the
/// current language (the version beside <see cref="subtitles"/>, see <see cref="LanguageTable.ForLanguage"/>).
/// </summary>
public class VideoZoom : Selectable, ILoadValidation
{
    internal CarouselController? carouselController;
    public VideoClip? video;
    public TextAsset? subtitles;
    public bool isScrub;

    public IEnumerable<string> Validate(Resources resources) => Video.SubtitleCheck.Problems(resources, subtitles);

    protected override void Start()
    {
        Log("listen video");
        carouselController = StubLookup.Find(World);
    }

    protected override void OnPointerDown(PointerEvent e) => Log("show video");

    protected override void OnPointerUp(PointerEvent e)
    {
        if (!e.Dragging) Show();
    }

    protected override void OnSubmit() => Show();

    private void Show()
    {
        Log("show video");
        var table = LanguageTable.Of(World);
        carouselController?.ShowVideo(video, isScrub, table != null ? table.ForLanguage(subtitles) : subtitles);
    }
}
