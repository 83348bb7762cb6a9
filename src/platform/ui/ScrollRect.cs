using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

public enum ScrollMovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging, with inertia and elastic or clamped edges.
/// The content must be a child of the viewport (the viewport is this element when none is set).
/// Every movement of the content — drags, inertia, springing back, scrollbars, normalised positions —
/// passes through <see cref="SetContentAnchoredPosition"/>, which a subclass may override to refuse it.
/// </summary>
public class ScrollRect : UiBehaviour
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private bool _dragging;
    private Scrollbar? _hookedHorizontal;
    private Scrollbar? _hookedVertical;

    public RectTransform? Content;

    /// <summary>The visible area; this element's rectangle when not set.</summary>
    public RectTransform? Viewport;

    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovementType MovementType = ScrollMovementType.Elastic;

    /// <summary>Seconds (roughly) the content takes to spring back inside its edges.</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>Fraction of the velocity kept after one second of free movement.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Content units one notch of the mouse wheel scrolls.</summary>
    public float ScrollSensitivity = 40f;

    public Scrollbar? HorizontalScrollbar;
    public Scrollbar? VerticalScrollbar;

    /// <summary>Content velocity in units per second.</summary>
    public Vector2 Velocity;

    /// <summary>True between drag begin and drag end.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    protected RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>0 when the content's left edge is at the viewport's left edge, 1 when its right edge is at the right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedOnAxis(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 at the bottom end, 1 at the top end.</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedOnAxis(1);
        set => SetNormalizedPosition(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>The one step through which every movement of the content passes; a subclass may refuse it by not calling the base.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    protected internal override void Start()
    {
        HookScrollbars();
        UpdateScrollbars();
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void OnDragBegin(PointerEvent e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        if (!ViewRect.ScreenPointToLocalPoint(e.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
        _dragging = true;
    }

    protected internal override void OnDragMove(PointerEvent e)
    {
        if (!_dragging || Content == null || !IsActiveAndEnabled) return;
        if (!ViewRect.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var view = ViewRect.Rect.Size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentAnchoredPosition(position);
    }

    protected internal override void OnDragEnd(PointerEvent e) => _dragging = false;

    /// <summary>
    /// The wheel scrolls the content: turning it towards the user shows what lies below (or, in a view
    /// that only scrolls sideways, what lies to the right). A wheel step stops at the edges rather than
    /// stretching past them, and it ends any inertia.
    /// </summary>
    protected internal override void OnScroll(PointerEvent e)
    {
        if (Content == null || !IsActiveAndEnabled || _dragging) return;
        float step = e.ScrollDelta.Y * ScrollSensitivity;
        if (step == 0f) return;
        var position = Content.AnchoredPosition;
        if (Vertical) position.Y -= step;
        else if (Horizontal) position.X += step;
        else return;
        if (MovementType != ScrollMovementType.Unrestricted)
        {
            // Where the step would cross an edge, stop at the edge; content already past one is not pulled further out.
            var moved = position - Content.AnchoredPosition;
            var offset = CalculateOffset(moved);
            var before = CalculateOffset(Vector2.Zero);
            for (int axis = 0; axis < 2; axis++)
                if (Get(offset, axis) != 0f && Get(before, axis) == 0f) Set(ref position, axis, Get(position, axis) + Get(offset, axis));
                else if (Get(offset, axis) != 0f) Set(ref position, axis, Get(Content.AnchoredPosition, axis));
        }
        Velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    /// <summary>Inertia, springing back and scrollbar updates, once per frame after every behaviour's every-frame step.</summary>
    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        HookScrollbars();
        float dt = World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = Get(velocity, axis);
                float p = Get(position, axis);
                float o = Get(offset, axis);
                if (MovementType == ScrollMovementType.Elastic && o != 0f)
                {
                    p = SmoothDamp(p, p + o, ref v, MathF.Max(Elasticity, 1e-4f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                Set(ref velocity, axis, v);
                Set(ref position, axis, p);
            }
            Velocity = velocity;
            if (MovementType == ScrollMovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0f)
        {
            var newVelocity = (Content.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathUtil.Clamp01(dt * 10f));
        }
        _previousPosition = Content.AnchoredPosition;
        UpdateScrollbars();
    }

    /// <summary>How far the content must move to be back inside its edges after moving by delta; zero when unrestricted.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || Content == null) return Vector2.Zero;
        var view = ViewRect.Rect;
        var (min, max) = ContentBounds();
        min += delta;
        max += delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>The content's bounds in the viewport's space, widened to the viewport's size when smaller (about the content's pivot).</summary>
    protected (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var view = ViewRect;
        var content = Content!;
        var r = content.Rect;
        var toView = content.ToScreen * view.FromScreen;
        var a = Vector2.Transform(r.Min, toView);
        var b = Vector2.Transform(r.Max, toView);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), toView);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), toView);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var viewSize = view.LocalRect.Size;
        var size = max - min;
        var pivot = content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = Get(viewSize, axis) - Get(size, axis);
            if (excess <= 0f) continue;
            Set(ref min, axis, Get(min, axis) - excess * Get(pivot, axis));
            Set(ref max, axis, Get(max, axis) + excess * (1f - Get(pivot, axis)));
        }
        return (min, max);
    }

    private float NormalizedOnAxis(int axis)
    {
        if (Content == null) return 0f;
        var view = ViewRect.Rect;
        var (min, max) = ContentBounds();
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float hidden = Get(max - min, axis) - (axis == 0 ? view.Width : view.Height);
        if (hidden <= 1e-4f) return viewMin > Get(min, axis) ? 1f : 0f;
        return (viewMin - Get(min, axis)) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null) return;
        var view = ViewRect.Rect;
        var (min, max) = ContentBounds();
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float hidden = Get(max - min, axis) - (axis == 0 ? view.Width : view.Height);
        float wantMin = viewMin - value * hidden;
        float delta = wantMin - Get(min, axis);
        if (MathF.Abs(delta) <= 0.01f) return;
        var position = Content.AnchoredPosition;
        // The content's parent is the viewport, so viewport units are anchored-position units.
        Set(ref position, axis, Get(position, axis) + delta);
        SetContentAnchoredPosition(position);
        Velocity = axis == 0 ? Velocity with { X = 0f } : Velocity with { Y = 0f };
    }

    private void HookScrollbars()
    {
        if (_hookedHorizontal != HorizontalScrollbar)
        {
            if (_hookedHorizontal != null) _hookedHorizontal.ValueChanged -= OnHorizontalBar;
            _hookedHorizontal = HorizontalScrollbar;
            if (_hookedHorizontal != null) _hookedHorizontal.ValueChanged += OnHorizontalBar;
        }
        if (_hookedVertical != VerticalScrollbar)
        {
            if (_hookedVertical != null) _hookedVertical.ValueChanged -= OnVerticalBar;
            _hookedVertical = VerticalScrollbar;
            if (_hookedVertical != null) _hookedVertical.ValueChanged += OnVerticalBar;
        }
    }

    private void OnHorizontalBar(float value) => SetNormalizedPosition(value, 0);

    private void OnVerticalBar(float value) => SetNormalizedPosition(value, 1);

    private void UpdateScrollbars()
    {
        if (Content == null) return;
        var normalized = NormalizedPosition;
        var view = ViewRect.Rect.Size;
        var (min, max) = ContentBounds();
        var size = max - min;
        if (HorizontalScrollbar is { Exists: true } h)
        {
            h.Size = size.X > 0f ? MathUtil.Clamp01(view.X / size.X) : 1f;
            h.SetValueWithoutNotify(normalized.X);
        }
        if (VerticalScrollbar is { Exists: true } v)
        {
            v.Size = size.Y > 0f ? MathUtil.Clamp01(view.Y / size.Y) : 1f;
            v.SetValueWithoutNotify(normalized.Y);
        }
        if (normalized != _lastNormalized)
        {
            _lastNormalized = normalized;
            ValueChanged?.Invoke(normalized);
        }
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-4f) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped spring towards the target (the usual game smoothing formula).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
