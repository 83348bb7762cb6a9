namespace SiteTour.Platform.Core;

/// <summary>
/// A system that keeps its own list of some component kinds (colliders, renderers, animators, interface
/// elements). The world tells every registry of each component added and removed, in registration order.
/// </summary>
internal interface IComponentRegistry
{
    /// <summary>Right after the component joined its object, before its creation step.</summary>
    void ComponentAdded(Component c);

    /// <summary>After the component (or its object) was destroyed.</summary>
    void ComponentRemoved(Component c);
}
