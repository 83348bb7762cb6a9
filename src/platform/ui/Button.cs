using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.Platform.UI;

/// <summary>A selectable that, when clicked while interactable, raises <see cref="Clicked"/> and invokes its <see cref="OnClick"/> bindings in order.</summary>
public sealed class Button : Selectable
{
    /// <summary>Calls authored in the scene file, made on each click.</summary>
    public List<ControlBinding> OnClick = new();

    /// <summary>Raised on each click, before the bindings.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button as the pointer would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        Clicked?.Invoke();
        ControlBinding.InvokeAll(OnClick, Ui.Resources);
    }

    protected internal override void OnPointerClick(PointerEvent e) => Press();

    protected internal override void OnSubmit() => Press();
}
