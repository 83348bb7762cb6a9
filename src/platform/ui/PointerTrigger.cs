using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.Platform.UI;

/// <summary>Invokes bindings when a pointer goes down on the element and when it goes up again (drag or not).</summary>
public sealed class PointerTrigger : UiBehaviour
{
    /// <summary>Calls made when a pointer goes down on the element.</summary>
    public List<ControlBinding> PointerDown = new();

    /// <summary>Calls made when the pointer that went down here goes up.</summary>
    public List<ControlBinding> PointerUp = new();

    protected internal override void OnPointerDown(PointerEvent e) => ControlBinding.InvokeAll(PointerDown, Ui.Resources);

    protected internal override void OnPointerUp(PointerEvent e) => ControlBinding.InvokeAll(PointerUp, Ui.Resources);
}
