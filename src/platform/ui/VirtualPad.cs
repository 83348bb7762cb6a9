using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

/// <summary>How a pad turns the pointer into axis values.</summary>
public enum PadMode
{
    /// <summary>A stick: the pointer's offset from the pad's centre over half its size, -1 to 1, held until release.</summary>
    Stick,

    /// <summary>A drag surface: the pointer's movement this frame in pixels times <see cref="VirtualPad.dragScale"/>.</summary>
    Drag,
}

/// <summary>
/// An on-screen pad that feeds two named virtual axes from a finger or the mouse: the move pad as a
/// stick, the look pad as a drag surface. The object needs a graphic to be hit.
/// </summary>
public sealed class VirtualPad : UiBehaviour
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public PadMode mode = PadMode.Stick;
    public float dragScale = 0.1f;

    /// <summary>The pad's knob, moved with the pointer in stick mode (optional).</summary>
    public RectTransform? knob;

    private bool _held;

    /// <summary>The value this pad gives now (stick mode).</summary>
    public Vector2 Value { get; private set; }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        _held = true;
        if (mode == PadMode.Stick) Stick(e.Position);
    }

    protected internal override void OnDragMove(PointerEvent e)
    {
        if (!_held) return;
        if (mode == PadMode.Stick) Stick(e.Position);
        else
        {
            var virtualInput = Ui.Input.Virtual;
            virtualInput.AddForFrame(horizontalAxis, e.Delta.X * dragScale);
            virtualInput.AddForFrame(verticalAxis, e.Delta.Y * dragScale);
        }
    }

    protected internal override void OnPointerUp(PointerEvent e) => Release();

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        if (!_held) return;
        _held = false;
        if (mode == PadMode.Stick) Set(Vector2.Zero);
    }

    private void Stick(Vector2 screen)
    {
        if (!RectTransform.ScreenPointToLocalPoint(screen, out var local)) return;
        var r = RectTransform.Rect;
        var half = new Vector2(r.Width, r.Height) * 0.5f;
        if (half.X <= 0f || half.Y <= 0f) return;
        var v = (local - r.Center) / half;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Set(v);
    }

    private void Set(Vector2 v)
    {
        Value = v;
        var virtualInput = Ui.Input.Virtual;
        virtualInput.SetAxis(horizontalAxis, v.X);
        virtualInput.SetAxis(verticalAxis, v.Y);
        if (knob != null) knob.AnchoredPosition = v * (MathF.Min(RectTransform.Rect.Width, RectTransform.Rect.Height) * 0.35f);
    }
}
