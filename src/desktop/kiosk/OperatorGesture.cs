using System.Numerics;

namespace SiteTour.Desktop.Kiosk;

/// <summary>
/// The operator's way out of kiosk mode, which a visitor is unlikely to hit: a press held for
/// <see cref="HoldSeconds"/> in the top left corner, then, within <see cref="WithinSeconds"/>, one held as
/// long in the top right corner. The corners are squares of <see cref="CornerFraction"/> of the shorter
/// side. Points are in engine coordinates (origin bottom left, y up).
/// </summary>
public sealed class OperatorGesture
{
    public const double HoldSeconds = 2.0;
    public const double WithinSeconds = 10.0;
    public const float CornerFraction = 0.12f;

    private enum Corner { None, TopLeft, TopRight }

    private Corner _pressedIn;
    private double _pressStart;
    private double _firstDoneAt = double.NegativeInfinity;
    private bool _holdCounted;

    /// <summary>Call once a frame; true in the frame the gesture completes.</summary>
    public bool Update(double now, bool pressed, Vector2 point, int width, int height)
    {
        var corner = pressed ? CornerOf(point, width, height) : Corner.None;
        if (corner != _pressedIn)
        {
            _pressedIn = corner;
            _pressStart = now;
            _holdCounted = false;
        }
        if (corner == Corner.None || _holdCounted || now - _pressStart < HoldSeconds) return false;
        _holdCounted = true;
        if (corner == Corner.TopLeft)
        {
            _firstDoneAt = now;
            return false;
        }
        bool done = now - _firstDoneAt <= WithinSeconds + HoldSeconds;
        _firstDoneAt = double.NegativeInfinity;
        return done;
    }

    private static Corner CornerOf(Vector2 p, int width, int height)
    {
        float size = Math.Min(width, height) * CornerFraction;
        if (p.Y < height - size) return Corner.None;
        if (p.X <= size) return Corner.TopLeft;
        if (p.X >= width - size) return Corner.TopRight;
        return Corner.None;
    }
}
