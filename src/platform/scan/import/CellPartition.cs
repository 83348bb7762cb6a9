using System.Numerics;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Cuts space into cells holding about the same number of a scan's vertices: a tree of halvings, each at the
/// median of a sample of the vertices along the longest side of the part it halves. A scan's density varies
/// (a carving is finer than the wall around it), so equal boxes would not give cells of equal work.
/// </summary>
internal sealed class CellPartition
{
    private const int SampleSize = 1 << 20;
    private readonly int _depth;
    // A complete tree in breadth-first order: node i halves at _splits[i] along _axes[i], its halves are 2i+1 and 2i+2.
    private readonly byte[] _axes;
    private readonly float[] _splits;

    public int CellCount => 1 << _depth;

    /// <summary>A partition of <paramref name="positions"/> (x, y, z a vertex) into at least <paramref name="cells"/> cells (a power of two).</summary>
    public CellPartition(float[] positions, int cells)
    {
        while (1 << _depth < cells && _depth < 16) _depth++;
        _axes = new byte[(1 << _depth) - 1];
        _splits = new float[_axes.Length];
        int vertexCount = positions.Length / 3;
        int step = System.Math.Max(1, vertexCount / SampleSize);
        var sample = new Vector3[(vertexCount + step - 1) / step];
        for (int i = 0, v = 0; i < sample.Length; i++, v += step)
            sample[i] = new Vector3(positions[v * 3], positions[v * 3 + 1], positions[v * 3 + 2]);
        Halve(sample, 0, 0);
    }

    private void Halve(Span<Vector3> part, int node, int level)
    {
        if (level == _depth) return;
        var box = Math.Bounds.FromPoints(part);
        var size = part.Length > 0 ? box.Max - box.Min : Vector3.Zero;
        byte axis = (byte)(size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2);
        part.Sort((a, b) => a[axis].CompareTo(b[axis]));
        int middle = part.Length / 2;
        _axes[node] = axis;
        _splits[node] = part.Length > 0 ? part[middle][axis] : 0f;
        Halve(part[..middle], node * 2 + 1, level + 1);
        Halve(part[middle..], node * 2 + 2, level + 1);
    }

    /// <summary>The cell a point lies in.</summary>
    public int CellOf(Vector3 point)
    {
        int node = 0;
        for (int level = 0; level < _depth; level++)
            node = node * 2 + (point[_axes[node]] < _splits[node] ? 1 : 2);
        return node - _axes.Length;
    }
}
