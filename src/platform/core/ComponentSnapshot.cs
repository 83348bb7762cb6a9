namespace SiteTour.Platform.Core;

/// <summary>
/// A copy of an object's components in an array of its engine's, for sending a moment to each of them
/// while the handlers may add or remove components. Dispose it to hand the array back.
/// </summary>
public readonly struct ComponentSnapshot : IDisposable
{
    private readonly SnapshotArrays<Component> _arrays;
    private readonly Component[] _items;
    private readonly int _count;

    private ComponentSnapshot(SnapshotArrays<Component> arrays, Component[] items, int count)
    {
        _arrays = arrays;
        _items = items;
        _count = count;
    }

    public static ComponentSnapshot Take(SceneObject o)
    {
        var components = o.Components;
        var arrays = o.World.ComponentArrays;
        var items = arrays.Rent(components.Count);
        for (int i = 0; i < components.Count; i++) items[i] = components[i];
        return new ComponentSnapshot(arrays, items, components.Count);
    }

    public ReadOnlySpan<Component> Span => _items.AsSpan(0, _count);

    public void Dispose() => _arrays.Return(_items, _count);
}
