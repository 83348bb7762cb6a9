using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

/// <summary>
/// The rectangle of a user-interface element, placed inside its parent's rectangle by anchors (fractions
/// of the parent), a pivot (the point of its own rectangle that the anchored position places) and a size
/// delta (size beyond what the anchors span). The object's local position, rotation and scale apply on
/// top: scale and rotation act about the pivot and affect drawing and hit testing. Reading any layout
/// value brings the layout up to date first; every setter lays out at once, so the object's local
/// position always matches the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Layout state kept by the layout pass.
    internal Rect LocalRect;
    internal Matrix3x2 ToScreen = Matrix3x2.Identity;
    internal Matrix3x2 FromScreen = Matrix3x2.Identity;
    internal bool Dirty = true;
    internal bool SubtreeDirty;
    internal bool AdoptLocalPosition;
    internal bool InDirtyRoots;

    /// <summary>
    /// The nearest rect transforms below this one that changed, or hold a change, since its children were
    /// last laid out: a pass visits those, not every child (a canvas of thousands of cards, one of them edited).
    /// </summary>
    internal readonly List<RectTransform> ChangedBelow = new();

    /// <summary>The rect transform whose <see cref="ChangedBelow"/> lists this one, if any.</summary>
    internal RectTransform? ListedIn;
    internal Action? TransformHandler;

    /// <summary>The rectangle this one was last laid out in (the nearest ancestor rectangle).</summary>
    internal RectTransform? LayoutParent;

    /// <summary>The interface system of this rectangle's engine; set when the rectangle joins its object.</summary>
    internal UiSystem Ui { get; set; } = null!;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>The point of this rectangle (0..1 of its size) that the anchored position places and that scaling keeps fixed.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Where the pivot sits relative to the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (AdoptLocalPosition) Ui.EnsureLayout();
            return _anchoredPosition;
        }
        set
        {
            AdoptLocalPosition = false;
            Set(ref _anchoredPosition, value);
        }
    }

    /// <summary>Size beyond the span of the anchors; equals the size when both anchors are the same point.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The rectangle in its own local space, relative to the pivot (scale not applied).</summary>
    public Rect Rect
    {
        get
        {
            Ui.EnsureLayout();
            return LocalRect;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            AnchoredPosition += offset * _pivot;
        }
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRectTransform?.Rect.Size ?? Vector2.Zero;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>The rectangle transform of the parent object, if it has one.</summary>
    public RectTransform? ParentRectTransform => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>Corners on the screen in pixels (origin bottom left): lower left, upper left, upper right, lower right.</summary>
    public Vector2[] WorldCorners
    {
        get
        {
            var r = Rect;
            var m = ToScreen;
            return new[]
            {
                Vector2.Transform(new Vector2(r.XMin, r.YMin), m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
                Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
            };
        }
    }

    /// <summary>Corners as 3D points (z 0), in the same order as <see cref="WorldCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var c = WorldCorners;
        for (int i = 0; i < 4; i++) corners[i] = new Vector3(c[i], 0f);
    }

    /// <summary>The screen-aligned bounding rectangle of the corners, in pixels (worked out without allocating: the hit test asks it every frame).</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = Rect;
            var m = ToScreen;
            var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
            var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>The centre of the rectangle on the screen.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var r = Rect;
            return Vector2.Transform(r.Center, ToScreen);
        }
    }

    /// <summary>Converts a screen point into this rectangle's local space; false when the element cannot be inverted (zero scale).</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        Ui.EnsureLayout();
        local = Vector2.Transform(screen, FromScreen);
        return !float.IsNaN(local.X);
    }

    /// <summary>True when the screen point lies inside the rectangle (scale and rotation applied).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocalPoint(screen, out var local) && LocalRect.Contains(local);

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value && !Dirty) return;
        field = value;
        Ui.ElementChanged(this);
    }

    // ----- used by the layout pass and layout helpers -----

    internal Vector2 RawAnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    internal Vector2 RawPivot { set => _pivot = value; }

    /// <summary>Sets placement values from a layout helper without a layout of its own; the pass goes on with them.</summary>
    internal void SetByLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (_anchorMin == anchorMin && _anchorMax == anchorMax && _anchoredPosition == anchoredPosition && _sizeDelta == sizeDelta) return;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        AdoptLocalPosition = false;
        Dirty = true;
    }

    internal void SetSizeDeltaByLayout(Vector2 sizeDelta)
    {
        if (_sizeDelta == sizeDelta) return;
        _sizeDelta = sizeDelta;
        Dirty = true;
    }
}
