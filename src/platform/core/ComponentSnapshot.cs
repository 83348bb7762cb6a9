using System.Buffers;

namespace SiteTour.Platform.Core;

/// <summary>
/// A copy of an object's components in a pooled array, for sending a moment to each of them while the
/// handlers may add or remove components. Dispose it to hand the array back.
/// </summary>
public readonly struct ComponentSnapshot : IDisposable
{
    private readonly Component[] _items;
    private readonly int _count;

    private ComponentSnapshot(Component[] items, int count)
    {
        _items = items;
        _count = count;
    }

    public static ComponentSnapshot Take(SceneObject o)
    {
        var components = o.Components;
        var items = ArrayPool<Component>.Shared.Rent(System.Math.Max(1, components.Count));
        for (int i = 0; i < components.Count; i++) items[i] = components[i];
        return new ComponentSnapshot(items, components.Count);
    }

    public ReadOnlySpan<Component> Span => _items.AsSpan(0, _count);

    public void Dispose() => ArrayPool<Component>.Shared.Return(_items, clearArray: true);
}
