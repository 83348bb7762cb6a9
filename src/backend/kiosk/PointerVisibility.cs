using Raylib_cs;

namespace SiteTour.Backend.Kiosk;

/// <summary>
/// The kiosk's mouse pointer: hidden from the start and while fingers are used; shown when a mouse moves
/// with no finger down (an operator with a mouse), hidden again at the next touch.
/// </summary>
public sealed class PointerVisibility
{
    private bool _shown = true;
    private System.Numerics.Vector2 _last = Raylib.GetMousePosition();

    public PointerVisibility() => Show(false);

    /// <summary>Once a frame, with the fingers on the touch screen now.</summary>
    public void Update(int fingersDown)
    {
        var mouse = Raylib.GetMousePosition();
        bool moved = mouse != _last;
        _last = mouse;
        if (fingersDown > 0) Show(false);
        else if (moved) Show(true);
    }

    private void Show(bool show)
    {
        if (show == _shown) return;
        _shown = show;
        if (show) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }
}
