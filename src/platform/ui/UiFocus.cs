using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

/// <summary>
/// The keyboard and screen-reader focus of one interface: which element has it, the event when it moves,
/// and the ring drawn round it. A collaborator of <see cref="UiSystem"/>, which offers its members.
/// </summary>
internal sealed class UiFocus
{
    private SceneObject? _focused;

    /// <summary>The element that has the keyboard and screen-reader focus, while it exists and is active.</summary>
    public SceneObject? Focused => _focused is { Exists: true, ActiveInHierarchy: true } ? _focused : null;

    /// <summary>Raised when the focus moves to an element (also when it is focused again on request).</summary>
    public event Action<SceneObject>? FocusChanged;

    /// <summary>Colour and width in pixels of the ring drawn round the focused element.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.8f, 0.1f);

    public float FocusRingWidth { get; set; } = 3f;

    /// <summary>
    /// Moves the focus to <paramref name="element"/> (null clears it). Focusing the focused element again
    /// raises <see cref="FocusChanged"/> only with <paramref name="forceRepeat"/>.
    /// </summary>
    public void Focus(SceneObject? element, bool forceRepeat = false)
    {
        if (element is { Exists: false }) element = null;
        bool same = element == Focused;
        _focused = element;
        if (element != null && (!same || forceRepeat)) FocusChanged?.Invoke(element);
    }

    /// <summary>
    /// Four bars round the focused element, drawn in its layer: right after the element and what it holds,
    /// so whatever is drawn over the element (a picture opened over a page, a panel above it, the canvases
    /// above, a fade) covers the ring too.
    /// </summary>
    public void AddRing(UiDrawList list)
    {
        if (Focused?.GetComponent<RectTransform>() is not { } rt) return;
        // The ring fades with its element: one faded out (a closed panel waiting off screen) shows none.
        float alpha = CanvasGroup.Combined(rt.SceneObject).Alpha;
        if (alpha <= 0f) return;
        var color = FocusRingColor.WithAlpha(FocusRingColor.A * alpha);
        int order = RootCanvasOf(rt.SceneObject)?.SortOrder ?? 0;
        int at = AfterOwnDrawing(list, rt.SceneObject);
        if (at < 0)
        {
            // An element that draws nothing itself (a group) has its ring over the rest of its canvas.
            at = list.Items.Count;
            while (at > 0 && list.Items[at - 1].CanvasSortOrder > order) at--;
        }
        var r = rt.ScreenRect;
        float w = FocusRingWidth, x0 = r.XMin - w, y0 = r.YMin - w, x1 = r.XMax + w, y1 = r.YMax + w;
        // The ring is clipped where its element is (a slide scrolled out of its page view shows none), with
        // room for the ring's own width round the clip so an element that fills the view keeps its ring.
        Rect? clip = null;
        if (MaskClip(rt.SceneObject) is { } m)
        {
            // An element the masks show nothing of (a slide paged out, its edge on the view's edge) has no ring.
            const float sliver = 1f;
            if (m.XMin >= r.XMax - sliver || m.XMax <= r.XMin + sliver || m.YMin >= r.YMax - sliver || m.YMax <= r.YMin + sliver) return;
            clip = Rect.FromMinMax(new(m.XMin - w, m.YMin - w), new(m.XMax + w, m.YMax + w));
        }
        Bar(list.Insert(at), rt, order, color, clip, Rect.FromMinMax(new(x0, y0), new(x1, y0 + w)));
        Bar(list.Insert(at + 1), rt, order, color, clip, Rect.FromMinMax(new(x0, y1 - w), new(x1, y1)));
        Bar(list.Insert(at + 2), rt, order, color, clip, Rect.FromMinMax(new(x0, y0 + w), new(x0 + w, y1 - w)));
        Bar(list.Insert(at + 3), rt, order, color, clip, Rect.FromMinMax(new(x1 - w, y0 + w), new(x1, y1 - w)));
    }

    /// <summary>The index just after the last item drawn by <paramref name="element"/> or under it; -1 when it draws nothing.</summary>
    private static int AfterOwnDrawing(UiDrawList list, SceneObject element)
    {
        for (int i = list.Items.Count - 1; i >= 0; i--)
            for (var x = list.Items[i].Source; x != null; x = x.Parent)
                if (x == element) return i + 1;
        return -1;
    }

    /// <summary>The masks above <paramref name="element"/> intersected; null when none clips it.</summary>
    internal static Rect? MaskClip(SceneObject element)
    {
        Rect? clip = null;
        for (var x = element.Parent; x != null; x = x.Parent)
        {
            if (!UiHitTest.HasMask(x) || x.GetComponent<RectTransform>() is not { } mask) continue;
            clip = clip is { } inner ? inner.Intersect(mask.ScreenRect) : mask.ScreenRect;
        }
        return clip;
    }

    private static Canvas? RootCanvasOf(SceneObject o)
    {
        Canvas? root = null;
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    private static void Bar(UiDrawItem item, RectTransform owner, int sortOrder, Color color, Rect? clip, Rect r)
    {
        item.Kind = UiDrawKind.Picture;
        item.Source = owner.SceneObject;
        item.CanvasSortOrder = sortOrder;
        item.Corners[0] = new(r.XMin, r.YMin);
        item.Corners[1] = new(r.XMin, r.YMax);
        item.Corners[2] = new(r.XMax, r.YMax);
        item.Corners[3] = new(r.XMax, r.YMin);
        item.ScreenRect = r;
        item.Rotation = 0f;
        item.Scale = System.Numerics.Vector2.One;
        item.Color = color;
        item.Texture = null;
        item.UvRect = new Rect(0, 0, 1, 1);
        item.Clip = clip;
    }
}
