using SiteTour.App.Shell;
using SiteTour.App.Freeview;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;
using SiteTour.App.Tour;
using SiteTour.Platform.Visits;

namespace SiteTour.App.Panels;

/// <summary>
/// Turns a horizontal scroll view into a carousel of pages (the direct children of
/// <see cref="scrollContent"/>). The view always comes to rest on a whole page, easing there in
/// <see cref="lerpTime"/> seconds; a row of pagination dots marks the current page. <see cref="Show"/>
/// opens at the first page, <see cref="Jump"/> (from a map marker) at one page, both with the navigation
/// bar. The scroll position is the scroll view's horizontal scrollbar value.
/// </summary>
public class ScrollSnap : Behaviour, ICarouselOpen
{
    private static readonly Color CurrentDot = new(0, 0, 0, 1f);
    private static readonly Color OtherDot = new(0, 0, 0, 100f / 255f);

    public SceneObject? scrollContent;
    internal ScrollRect? scrollRect;
    internal bool isDragging;
    internal float targetPercent;
    internal float startPercent;
    public float lerpTime = 0.5f;
    internal float currentLerpTime;
    internal Animator? anim;
    public Canvas? snapWidth;
    public int sideMargin = 20;
    public SceneObject? prevButton;
    public SceneObject? nextButton;
    public SceneObject? navContainer;
    internal float dragVector;
    internal int index;
    internal SceneObject? pagination;
    public bool fitWidth;
    internal System.Numerics.Vector2 startHeight;
    internal bool isOpen;
    private TouchCamera? _touchCamera;
    internal bool isAccessable;
    // The control the keyboard was on when the carousel opened, where the focus goes back when it closes.
    private SceneObject? _opener;

    private int PageCount => scrollContent?.Children.Count ?? 0;

    private Scrollbar? Bar => scrollRect?.HorizontalScrollbar;

    protected override void Start()
    {
        scrollRect = GetComponent<ScrollRect>();
        _touchCamera = Engine.Render.MainCamera?.GetComponent<TouchCamera>();
        pagination = Engine.Find("Pagination");
        anim = SceneObject.Parent?.GetComponent<Animator>();
        prevButton?.SetActive(false);
        if (fitWidth && snapWidth != null && scrollContent != null)
        {
            float width = snapWidth.GetComponent<RectTransform>()?.Rect.Width ?? 0f;
            foreach (var page in ListWalk.Of(scrollContent.Children))
                if (page.GetComponent<RectTransform>() is { } rt) rt.SizeDelta = new(width, rt.SizeDelta.Y);
        }
        startHeight = GetComponent<RectTransform>()?.AnchorMin ?? default;
        InitPagination();
    }

    private void InitPagination()
    {
        if (pagination == null || pagination.Children.Count == 0) return;
        var template = pagination.Children[0];
        Colour(template, true);
        for (int i = 1; i < PageCount; i++)
        {
            var dot = Engine.Instantiate(template);
            dot.SetParent(pagination, keepWorldPlacement: false);
            dot.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            dot.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            Colour(dot, i == index);
        }
    }

    private void SetPagination(int current)
    {
        if (scrollContent != null && current >= 0 && current < scrollContent.Children.Count)
            Engine.Visits.Moment(VisitKind.CarouselPageShown, VisitSubjects.Page(scrollContent.Children[current]));
        if (pagination == null) return;
        var dots = pagination.Children;
        for (int i = 0; i < dots.Count; i++) Colour(dots[i], i == current);
    }

    private static void Colour(SceneObject dot, bool current)
    {
        if (dot.GetComponent<Image>() is { } image) image.Color = current ? CurrentDot : OtherDot;
    }

    private void ToggleNav(bool state)
    {
        if (navContainer == null) return;
        navContainer.SetActive(state);
        FitHeight(state);
    }

    /// <summary>Keeps the room for the navigation bar (true) or stretches the view down over it (false).</summary>
    [ContentName("fitHeight")]
    public void FitHeight(bool full)
    {
        if (GetComponent<RectTransform>() is { } rt) rt.AnchorMin = full ? startHeight : System.Numerics.Vector2.Zero;
    }

    /// <summary>The scroll position that shows page <paramref name="page"/>, kept as the target.</summary>
    private float CalculateOffset(int page)
    {
        if (scrollContent == null || page < 0 || page >= PageCount) return targetPercent;
        var pageRect = scrollContent.Children[page].GetComponent<RectTransform>();
        var contentRect = scrollContent.GetComponent<RectTransform>();
        var frameRect = SceneObject.Parent?.GetComponent<RectTransform>();
        if (pageRect == null || contentRect == null || frameRect == null) return targetPercent;
        float x = pageRect.Transform.LocalPosition.X;
        float travel = contentRect.Rect.Width - frameRect.Rect.Width;
        // Content no wider than its frame cannot scroll: every page rests at the left end.
        targetPercent = travel > 0f ? (x - pageRect.Rect.Width / 2f - sideMargin) / travel : 0f;
        return targetPercent;
    }

    /// <summary>Opens at the first page with the navigation bar, placed at once.</summary>
    [ContentName("show")]
    public void Show()
    {
        RememberOpener();
        ToggleNav(true);
        CalculateOffset(0);
        startPercent = Bar?.Value ?? 0f;
        currentLerpTime = 1f;
        index = 0;
        anim?.SetBool("isVisible", true);
        isOpen = true;
        SetPagination(0);
        ShowNeighbours();
    }

    /// <summary>Opens at one page, with the navigation bar to the pages beside it, and reads the page out; while open it does nothing.</summary>
    [ContentName("jump")]
    public void Jump(int newIndex)
    {
        if (isOpen) return;
        RememberOpener();
        ToggleNav(true);
        // An index past the pages opens the nearest page rather than one that does not exist.
        if (PageCount > 0) newIndex = System.Math.Clamp(newIndex, 0, PageCount - 1);
        CalculateOffset(newIndex);
        startPercent = Bar?.Value ?? 0f;
        index = newIndex;
        currentLerpTime = 1f;
        Log(newIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        anim?.SetBool("isVisible", true);
        isOpen = true;
        SetPagination(index);
        ShowNeighbours();
        if (scrollContent != null && index < PageCount) Engine.ScreenReader.Select(scrollContent.Children[index], forceRepeat: true);
    }

    private void ShowNeighbours()
    {
        prevButton?.SetActive(index != 0);
        nextButton?.SetActive(index + 1 != PageCount);
    }

    /// <summary>Closes the carousel and gives touch control back to the free-view camera.</summary>
    [ContentName("hide")]
    public void Hide()
    {
        isOpen = false;
        anim?.SetBool("isVisible", false);
        _touchCamera?.SetState(true);
        // A focus left on the pages would stay on what slides away: it goes back to the opener, or off.
        if (Engine.Ui.Focused is not { } focused || InPanel(focused))
        {
            if (_opener is { Exists: true, ActiveInHierarchy: true } opener) Engine.ScreenReader.Select(opener);
            else Engine.Ui.Focus(null);
        }
        _opener = null;
    }

    private void RememberOpener()
    {
        var focused = Engine.Ui.Focused;
        if (!isOpen) _opener = focused != null && !InPanel(focused) ? focused : null;
    }

    private bool InPanel(SceneObject o)
    {
        var panel = SceneObject.Parent ?? SceneObject;
        for (var x = o; x != null; x = x.Parent)
            if (x == panel) return true;
        return false;
    }

    /// <summary>Moves <paramref name="direction"/> pages, clamped to the first and last, easing from where the view is.</summary>
    [ContentName("goSlide")]
    public void GoSlide(int direction)
    {
        index = System.Math.Max(0, index + direction);
        if (index >= PageCount) index = System.Math.Max(0, PageCount - 1);
        SetPagination(index);
        CalculateOffset(index);
        ShowNeighbours();
        startPercent = Bar?.Value ?? 0f;
        currentLerpTime = 0f;
        Log(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ReaderFollowsPage();
    }

    /// <summary>A reader's focus on a page that leaves the view moves to the page that comes in, which it reads.</summary>
    private void ReaderFollowsPage()
    {
        if (scrollContent == null || index >= PageCount) return;
        for (var x = Engine.Ui.Focused; x != null; x = x.Parent)
        {
            if (x.Parent != scrollContent) continue;
            var shown = scrollContent.Children[index];
            if (x != shown) Engine.ScreenReader.Select(shown);
            return;
        }
    }

    [ContentName("checkOpen")]
    public bool CheckOpen() => isOpen;

    /// <summary>While the screen reader is on, the scroller leaves the view where the reader's focus puts it.</summary>
    [ContentName("activateReader")]
    public void ActivateReader(bool state) => isAccessable = state;

    [ContentName("startSnap")]
    public void StartSnap() => isDragging = true;

    [ContentName("endSnap")]
    public void EndSnap() => isDragging = false;

    protected override void Update()
    {
        if (isDragging || isAccessable) return;
        currentLerpTime = System.Math.Min(currentLerpTime + Engine.Time.DeltaTime, lerpTime);
        float t = lerpTime > 0f ? MathUtil.Clamp01(currentLerpTime / lerpTime) : 1f;
        if (Bar is { } bar) bar.Value = startPercent + (targetPercent - startPercent) * t;
    }

    protected override void OnDragBegin(PointerEvent e)
    {
        isDragging = true;
        dragVector = scrollContent?.Transform.Position.X ?? 0f;
    }

    protected override void OnDragMove(PointerEvent e) { }

    protected override void OnDragEnd(PointerEvent e)
    {
        isDragging = false;
        float d = dragVector - (scrollContent?.Transform.Position.X ?? 0f);
        if (d > 10f) GoSlide(1);
        else if (d < -10f) GoSlide(-1);
    }
}
