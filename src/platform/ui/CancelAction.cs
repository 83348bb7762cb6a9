namespace SiteTour.Platform.UI;

/// <summary>
/// Marks an overlay that Escape closes: while its object is active, Escape invokes <see cref="OnCancel"/>
/// of the topmost such overlay (the last one drawn).
/// </summary>
public sealed class CancelAction : UiBehaviour
{
    /// <summary>Calls authored in the scene file that close the overlay.</summary>
    public List<ControlBinding> OnCancel = new();

    public void Cancel() => ControlBinding.InvokeAll(OnCancel, Ui.Resources);
}
