using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>An on-screen button that holds a named virtual button while a finger or the mouse presses it.</summary>
public sealed class VirtualButton : UiBehaviour
{
    public string buttonName = "Jump";

    private bool _held;

    protected internal override void OnPointerDown(PointerEvent e)
    {
        _held = true;
        Ui.Input.Virtual.SetButtonDown(buttonName);
    }

    protected internal override void OnPointerUp(PointerEvent e) => Release();

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        if (!_held) return;
        _held = false;
        Ui.Input.Virtual.SetButtonUp(buttonName);
    }
}
