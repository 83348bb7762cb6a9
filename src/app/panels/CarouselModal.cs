using SiteTour.App.Shell;
using SiteTour.App.Tour;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.App.Panels;

/// <summary>
/// Makes the open carousel a modal panel. While it is open, and while the object viewer or the enlarged
/// content (a picture, text or film opened from a page or a card) is up, the
/// scene's other controls (the canvas groups in <see cref="controls"/>: top bar, title, hints, cards, the
/// tour's own buttons) fade out and take no input, and they come back when it closes: nothing stays on
/// screen that the carousel covers, or that would do nothing because scene changes wait for a closed
/// carousel. Escape closes what is on top: the enlarged content, else the object viewer, else the carousel.
/// </summary>
public class CarouselModal : Behaviour
{
    /// <summary>The carousel's page scroller, which says whether it is open.</summary>
    public ICarouselOpen? carousel;

    /// <summary>The scene's carousel controller: whether the content overlay is up.</summary>
    public CarouselController? stub;

    /// <summary>Groups this behaviour alone drives (no animator writes them): faded out while the carousel is open.</summary>
    public List<CanvasGroup> controls = new();

    /// <summary>Escape for the carousel itself, switched on while it is open.</summary>
    public CancelAction? closeCarousel;

    /// <summary>Escape for the content overlay, switched on while it is up.</summary>
    public CancelAction? closeOverlay;

    /// <summary>Escape for the object viewer, switched on while it is open.</summary>
    public CancelAction? closeViewer;

    /// <summary>
    /// The carousel panel's group: its pages take no taps and no keyboard focus while the enlarged content or
    /// the object viewer is over them, so Tab stays in what is on top (the panel animator alone sets how it looks).
    /// </summary>
    public CanvasGroup? pages;

    /// <summary>Seconds the controls take to fade out or back.</summary>
    public float fadeTime = 0.2f;

    private float _shown = 1f;

    protected override void Update()
    {
        bool open = carousel?.CheckOpen() == true;
        bool viewer = TourStatus.Of(World).ObjectOpen;
        bool overlay = stub?.anim?.GetBool("isVisible") == true;
        // Each closes only while its panel is up; Escape goes to the topmost of them (the overlay and the
        // viewer are drawn over the carousel).
        Switch(closeOverlay, overlay);
        Switch(closeViewer, viewer);
        Switch(closeCarousel, open);

        // Only the input: a group that is not interactable would also draw its controls dimmed under the overlay.
        if (pages != null) pages.BlocksRaycasts = !(viewer || overlay);

        bool modal = open || viewer || overlay;
        float target = modal ? 0f : 1f;
        if (_shown == target) return;
        // Input stops at once; only the look eases.
        _shown = fadeTime > 0f ? MoveTowards(_shown, target, Engine.Time.DeltaTime / fadeTime) : target;
        for (int i = 0; i < controls.Count; i++)
        {
            if (controls[i] is not { } group) continue;
            group.Alpha = _shown;
            group.Interactable = !modal;
            group.BlocksRaycasts = !modal;
        }
    }

    private static void Switch(CancelAction? cancel, bool on)
    {
        if (cancel != null && cancel.Enabled != on) cancel.Enabled = on;
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? System.Math.Min(from + step, to) : System.Math.Max(from - step, to);
}
