namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Triangle corners as a reader finds them, in one array grown by doubling. When the reader made room for
/// exactly what the file holds (a scan of triangles declares its count), the array is handed over as it is:
/// a scan's largest array is then never copied, nor held twice.
/// </summary>
internal sealed class IndexList(int capacity) : ITriangleSink
{
    private uint[] _items = new uint[System.Math.Max(3, capacity)];

    public int Count { get; private set; }

    long ITriangleSink.Count => Count / 3;

    /// <summary>Adds a triangle; false when one more would not fit in an array.</summary>
    public bool TryAdd(uint a, uint b, uint c)
    {
        if (Count + 3 > _items.Length)
        {
            if (Count + 3 > Array.MaxLength) return false;
            Array.Resize(ref _items, (int)System.Math.Min((long)_items.Length * 2, Array.MaxLength));
        }
        _items[Count] = a;
        _items[Count + 1] = b;
        _items[Count + 2] = c;
        Count += 3;
        return true;
    }

    public uint[] ToArray() => Count == _items.Length ? _items : _items.AsSpan(0, Count).ToArray();
}
