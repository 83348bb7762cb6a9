/*
 * Ties a component to its owning scene object and forwards lookups to it, so those members throw
 * until Attach has run.
 */
namespace SiteTour.Platform.Core;

/// <summary>A piece of data or logic attached to a scene object. Its text form is "Name (TypeName)".</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{ContentNames.Of(GetType())} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool Exists { get; private set; } = true;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>
    /// Leaves the owner set, because Engine.DestroyPending still reads SceneObject after this call
    /// to remove the component.
    /// </summary>
    internal void MarkDestroyed() => Exists = false;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>
    /// Reads the field directly, so an unattached component prints an empty name instead of
    /// throwing.
    /// </summary>
    public override string ToString() => (_owner?.Name ?? "") + " (" + ContentNames.Of(GetType()) + ")";
}
