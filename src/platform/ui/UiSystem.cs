namespace SiteTour.Platform.UI;

/// <summary>Canvases and the event system of one engine.</summary>
public sealed class UiSystem
{
    private readonly Core.Engine _engine;

    internal UiSystem(Core.Engine engine) => _engine = engine;

    /// <summary>Routes this frame's pointer to user-interface elements; true when the pointer is over (or held by) the interface.</summary>
    internal bool DispatchPointer() => false;

    internal void ComponentAdded(Core.Component c) { }
}
