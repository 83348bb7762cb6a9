using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

public enum ScrollbarDirection { LeftToRight, BottomToTop }

/// <summary>
/// A bar whose value 0..1 is a scroll position (0 = start, 1 = end) and whose handle spans
/// <see cref="Size"/> of the bar. Assigned values are clamped to 0..1. A scroll view bound to it moves
/// its content when the value is set, and sets the value when the content moves.
/// </summary>
public sealed class Scrollbar : Selectable
{
    private float _value;
    private float _size = 0.2f;
    private Vector2 _dragOffset;

    public ScrollbarDirection Direction = ScrollbarDirection.LeftToRight;

    /// <summary>The handle, a child of the bar's sliding area; its anchors follow the value and size.</summary>
    public RectTransform? HandleRect;

    /// <summary>Calls made whenever the value changes (not for changes made by a bound scroll view).</summary>
    public List<ControlBinding> OnValueChanged = new();

    /// <summary>Raised with the new value whenever it changes, except through <see cref="SetValueWithoutNotify"/>.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The scroll position, always within 0..1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = MathUtil.Clamp01(value);
            if (v == _value) return;
            _value = v;
            UpdateVisuals();
            ValueChanged?.Invoke(v);
            ControlBinding.InvokeAll(OnValueChanged, Ui.Resources);
        }
    }

    /// <summary>Fraction of the bar the handle covers, 0..1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = MathUtil.Clamp01(value);
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (used by the scroll view it reflects).</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = MathUtil.Clamp01(value);
        UpdateVisuals();
    }

    protected internal override void OnEnable() => UpdateVisuals();

    protected internal override void OnPointerDown(PointerEvent e)
    {
        var area = Area;
        _dragOffset = Vector2.Zero;
        if (HandleRect != null && HandleRect.ContainsScreenPoint(e.Position) && area.ScreenPointToLocalPoint(e.Position, out var local))
        {
            // Keep the handle where it was grabbed rather than jumping its centre to the pointer.
            HandleRect.ScreenPointToLocalPoint(e.Position, out var inHandle);
            _dragOffset = inHandle - HandleRect.Rect.Center;
            return;
        }
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    protected internal override void OnDragMove(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private RectTransform Area => HandleRect?.ParentRectTransform ?? RectTransform;

    private void SetFromPointer(Vector2 screen)
    {
        var area = Area;
        if (!area.ScreenPointToLocalPoint(screen, out var local)) return;
        var r = area.Rect;
        local -= _dragOffset;
        int axis = Direction == ScrollbarDirection.LeftToRight ? 0 : 1;
        float length = (axis == 0 ? r.Width : r.Height) * (1f - _size);
        if (length <= 0f) return;
        float handleStart = (axis == 0 ? local.X - r.XMin : local.Y - r.YMin) - (axis == 0 ? r.Width : r.Height) * _size * 0.5f;
        Value = handleStart / length;
    }

    private void UpdateVisuals()
    {
        if (HandleRect == null || !HandleRect.Exists) return;
        float start = _value * (1f - _size);
        if (Direction == ScrollbarDirection.LeftToRight)
        {
            HandleRect.AnchorMin = new Vector2(start, 0f);
            HandleRect.AnchorMax = new Vector2(start + _size, 1f);
        }
        else
        {
            HandleRect.AnchorMin = new Vector2(0f, start);
            HandleRect.AnchorMax = new Vector2(1f, start + _size);
        }
    }
}
