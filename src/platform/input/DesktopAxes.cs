namespace SiteTour.Platform.Input;

/// <summary>
/// The desktop's share of the walking axes: W/A/S/D and the arrow keys move ("Horizontal", "Vertical"),
/// the mouse looks ("LookLeftRight", "LookUpDown") while the right button is held, and Space is "Jump".
/// The arrows are left to the simulated gyroscope while Left Alt is held.
/// </summary>
internal sealed class DesktopAxes
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string LookLeftRight = "LookLeftRight";
    public const string LookUpDown = "LookUpDown";
    public const string Jump = "Jump";

    public void Feed(InputSystem input, VirtualInput axes)
    {
        bool arrows = !input.GetKey(Key.LeftAlt);
        float x = Held(input, Key.D) - Held(input, Key.A);
        float y = Held(input, Key.W) - Held(input, Key.S);
        if (arrows)
        {
            x += Held(input, Key.RightArrow) - Held(input, Key.LeftArrow);
            y += Held(input, Key.UpArrow) - Held(input, Key.DownArrow);
        }
        if (x != 0f) axes.AddForFrame(Horizontal, System.Math.Clamp(x, -1f, 1f));
        if (y != 0f) axes.AddForFrame(Vertical, System.Math.Clamp(y, -1f, 1f));
        if (input.GetMouseButton(1))
        {
            axes.AddForFrame(LookLeftRight, input.MouseDelta.X * InputSystem.MouseAxisPerPixel);
            axes.AddForFrame(LookUpDown, input.MouseDelta.Y * InputSystem.MouseAxisPerPixel);
        }
        if (input.GetKeyDown(Key.Space)) axes.SetButtonDown(Jump);
        if (input.GetKeyUp(Key.Space)) axes.SetButtonUp(Jump);
    }

    private static float Held(InputSystem input, Key key) => input.GetKey(key) ? 1f : 0f;
}
