using System.Numerics;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.UI;

/// <summary>
/// Canvases, layout, drawing data and the event system of one engine. Layout runs only for what changed:
/// a frame in which nothing moved lays out nothing.
/// </summary>
public sealed class UiSystem : IComponentRegistry
{
    private readonly World _world;
    private readonly RenderWorld _render;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Selectable> _selectableSnapshot = new();
    private readonly List<Canvas> _drawOrder = new();
    private readonly HashSet<RectTransform> _automaticRects = new();
    private readonly PointerDispatcher _pointer;
    private readonly KeyboardNavigation _keyboard;
    private readonly UiFocus _focus = new();
    private readonly UiLayout _layout;
    private IFontMetrics _fontMetrics = new FixedFontMetrics();

    internal UiSystem(World world, Resources resources, InputSystem input, RenderWorld render, AnimatorSystem animators)
    {
        _world = world;
        _render = render;
        Resources = resources;
        Input = input;
        Handlers = new PointerHandlerTable();
        _pointer = new PointerDispatcher(this, world, input);
        _keyboard = new KeyboardNavigation(this, input);
        _layout = new UiLayout(render, _canvases);
        world.ActiveChangedHandlers += ActiveChanged;
        world.HierarchyChangedHandlers += HierarchyChanged;
        AnimatableProperties.Register(animators);
    }

    /// <summary>How many element layouts ran since the engine started; a frame in which nothing moved adds none.</summary>
    public long ElementsLaidOut => _layout.ElementsLaidOut;

    /// <summary>Brings every changed rectangle (and what depends on it) up to date; does nothing when nothing changed.</summary>
    public void EnsureLayout() => _layout.EnsureLayout();

    /// <summary>Marks an element for layout; its ancestors learn that something below them changed.</summary>
    internal void MarkDirty(RectTransform rt) => _layout.MarkDirty(rt);

    /// <summary>The screen the canvases scale to, in pixels.</summary>
    internal int ScreenWidth => _render.ScreenWidth;

    internal int ScreenHeight => _render.ScreenHeight;

    /// <summary>Where bindings load their asset arguments from, and the world they look targets up in.</summary>
    internal Resources Resources { get; }

    internal PointerHandlerTable Handlers { get; }

    /// <summary>The input model, for controls that feed its virtual axes and buttons.</summary>
    internal InputSystem Input { get; }

    /// <summary>Measures text for layout. The window backend sets the real font's metrics; headless runs use fixed metrics.</summary>
    public IFontMetrics FontMetrics
    {
        get => _fontMetrics;
        set
        {
            _fontMetrics = value ?? new FixedFontMetrics();
            FontMetricsVersion++;
        }
    }

    /// <summary>Bumped when the metrics change, so every label lays its text out again.</summary>
    internal int FontMetricsVersion { get; private set; }

    /// <summary>Enabled root canvases on active objects, in drawing order (sort order, then hierarchy order); one list, refilled on each read.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            var list = _drawOrder;
            list.Clear();
            // Insertion keeps the list ordered without a comparer's allocations; there are few canvases.
            foreach (var c in _canvases)
            {
                if (!c.Exists || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
                int at = list.Count;
                while (at > 0 && DrawsAfter(list[at - 1], c)) at--;
                list.Insert(at, c);
            }
            return list;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : CompareHierarchy(a.SceneObject, b.SceneObject) > 0;

    /// <summary>The pointer press in progress, if one went down on the interface.</summary>
    public PointerEvent? CurrentPress => _pointer.Press;

    /// <summary>The raycast target the current press went down on, if any.</summary>
    public SceneObject? CurrentPressHit => _pointer.PressHit;

    /// <summary>The element under the pointer after this frame's dispatch (the topmost raycast target), if any.</summary>
    public SceneObject? HoveredObject => _pointer.Hovered;

    /// <summary>Routes this frame's pointer to user-interface elements; true when the pointer is over (or held by) the interface.</summary>
    internal bool DispatchPointer()
    {
        EnsureLayout();
        bool taken = _pointer.Dispatch();
        _keyboard.Step();
        UpdateSelectables(_world.Time.UnscaledDeltaTime);
        return taken;
    }

    private void UpdateSelectables(float deltaTime)
    {
        _selectables.RemoveAll(static s => !s.Exists);
        // A copy: a state change may run code that adds or removes selectables.
        _selectableSnapshot.Clear();
        _selectableSnapshot.AddRange(_selectables);
        foreach (var s in _selectableSnapshot)
            if (s.Exists && s.SceneObject.ActiveInHierarchy) s.UpdateState(deltaTime);
        _selectableSnapshot.Clear();
    }

    /// <summary>Everything to draw now, in drawing order: canvases by sort order, elements in hierarchy order (parents under children).</summary>
    public UiDrawList BuildDrawList()
    {
        var list = new UiDrawList();
        BuildDrawList(list);
        return list;
    }

    /// <summary>Refills <paramref name="list"/> with everything to draw now; a list kept from frame to frame is rebuilt without allocating.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        EnsureLayout();
        UiDrawListBuilder.Build(Canvases, list);
        _focus.AddRing(list);
    }

    /// <summary>Pixels a control answers over at the least, round its centre, however small it is drawn (a finger's width).</summary>
    public float MinimumTarget { get; set; } = 44f;

    /// <summary>The topmost raycast target under a screen point, in drawing order; masks and canvas groups respected.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        EnsureLayout();
        return UiHitTest.Under(Canvases, screen, MinimumTarget);
    }

    /// <summary>The element that has the keyboard and screen-reader focus, while it exists and is active.</summary>
    public SceneObject? Focused => _focus.Focused;

    /// <summary>Whether the element is drawn at all: active, and not faded out by a canvas group above it.</summary>
    public bool IsShown(SceneObject element) => element.ActiveInHierarchy && CanvasGroup.Combined(element).Alpha > 0f;

    /// <summary>Raised when the focus moves to an element (also when it is focused again on request).</summary>
    public event Action<SceneObject>? FocusChanged
    {
        add => _focus.FocusChanged += value;
        remove => _focus.FocusChanged -= value;
    }

    /// <summary>Raised when Tab or Shift+Tab finds nothing on screen to focus.</summary>
    public event Action? NothingToFocus;

    internal void ReportNothingToFocus() => NothingToFocus?.Invoke();

    /// <summary>Colour of the ring drawn round the focused element.</summary>
    public Math.Color FocusRingColor { get => _focus.FocusRingColor; set => _focus.FocusRingColor = value; }

    /// <summary>
    /// Moves the focus to <paramref name="element"/> (null clears it). Focusing the focused element again
    /// raises <see cref="FocusChanged"/> only with <paramref name="forceRepeat"/>.
    /// </summary>
    public void Focus(SceneObject? element, bool forceRepeat = false) => _focus.Focus(element, forceRepeat);

    /// <summary>The elements Tab moves through now, in reading order.</summary>
    public IReadOnlyList<Selectable> KeyboardOrder() => _keyboard.CollectOrder();

    /// <summary>The screen centre of a named element (by name or path from a root), for scripts that tap it.</summary>
    public bool TryGetScreenCenter(string objectNameOrPath, out Vector2 center)
    {
        center = default;
        var o = _world.Find(objectNameOrPath);
        var rt = o?.GetComponent<RectTransform>();
        if (rt == null) return false;
        center = rt.ScreenCenter;
        return true;
    }

    // ----- registry -----

    void IComponentRegistry.ComponentAdded(Component c)
    {
        switch (c)
        {
            case RectTransform rt:
                rt.Ui = this;
                AddRect(rt);
                break;
            case UiBehaviour ub:
                ub.Ui = this;
                if (c is Canvas canvas) _canvases.Add(canvas);
                if (c is Selectable selectable) _selectables.Add(selectable);
                // Reading the rectangle adds one when the object has none.
                MarkDirty(ub.RectTransform);
                break;
        }
    }

    private void AddRect(RectTransform rt)
    {
        // An element added with an automatic rectangle may get its authored one afterwards: the authored one wins.
        foreach (var other in rt.SceneObject.GetComponents<RectTransform>())
            if (other != rt && _automaticRects.Remove(other)) RemoveNow(other);
        rt.TransformHandler = () => TransformChanged(rt);
        rt.Transform.Changed += rt.TransformHandler;
        var p = rt.Transform.LocalPosition;
        if (p.X != 0f || p.Y != 0f) rt.AdoptLocalPosition = true;
        MarkDirty(rt);
    }

    internal RectTransform AddAutomaticRect(SceneObject o)
    {
        var rt = o.AddComponent<RectTransform>();
        _automaticRects.Add(rt);
        return rt;
    }

    private void RemoveNow(RectTransform rt)
    {
        rt.MarkDestroyed();
        rt.SceneObject.RemoveComponent(rt);
        _world.ComponentRemoved(rt);
    }

    void IComponentRegistry.ComponentRemoved(Component c)
    {
        switch (c)
        {
            case RectTransform rt:
                if (rt.TransformHandler != null) rt.Transform.Changed -= rt.TransformHandler;
                _automaticRects.Remove(rt);
                MarkParentDirty(rt.SceneObject);
                break;
            case Canvas canvas:
                _canvases.Remove(canvas);
                break;
            case Selectable selectable:
                _selectables.Remove(selectable);
                break;
            case HorizontalLayout layout:
                if (layout.SceneObject.GetComponent<RectTransform>() is { } owner) MarkDirty(owner);
                break;
        }
    }

    private void ActiveChanged(SceneObject o) => MarkParentDirty(o);

    private void HierarchyChanged(SceneObject o)
    {
        if (o.GetComponent<RectTransform>() is { } rt)
        {
            if (rt.LayoutParent is { Exists: true } old) MarkDirty(old);
            MarkDirty(rt);
        }
        else foreach (var child in ListWalk.Of(o.Children)) HierarchyChanged(child);
        MarkParentDirty(o);
    }

    private void TransformChanged(RectTransform rt)
    {
        // Layout itself moves transforms; only moves from outside it are adopted.
        if (_layout.Running) return;
        rt.AdoptLocalPosition = true;
        ElementChanged(rt);
    }

    internal void CanvasChanged(Canvas canvas)
    {
        if (canvas.SceneObject.GetComponent<RectTransform>() is { } rt) MarkDirty(rt);
    }

    /// <summary>A layout value of an element changed: mark it and lay out at once.</summary>
    internal void ElementChanged(RectTransform rt)
    {
        MarkDirty(rt);
        _layout.EnsureLayout(checkCanvases: false);
    }

    private void MarkParentDirty(SceneObject o)
    {
        if (o.Parent?.GetComponent<RectTransform>() is { } parent) MarkDirty(parent);
    }

    // ----- ordering -----

    /// <summary>Hierarchy order: an ancestor before its descendants, siblings by index, roots by their place among the roots.</summary>
    private static int CompareHierarchy(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // one is an ancestor of the other
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
