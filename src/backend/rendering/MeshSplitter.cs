namespace SiteTour.Backend.Rendering;

/// <summary>Splits an indexed triangle list into parts that each use at most a given number of vertices.</summary>
public static class MeshSplitter
{
    /// <summary>
    /// Each part lists the source vertices it uses (in first-use order) and its triangles as indices into
    /// that list. Triangles keep their order; a triangle with an index out of range is dropped.
    /// </summary>
    public static IEnumerable<(int[] Vertices, ushort[] Indices)> Split(int[] indices, int maxVertices, int vertexCount = int.MaxValue)
    {
        if (maxVertices < 3 || maxVertices > ushort.MaxValue + 1) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var map = new Dictionary<int, ushort>();
        var vertices = new List<int>();
        var local = new List<ushort>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if (a < 0 || b < 0 || c < 0 || a >= vertexCount || b >= vertexCount || c >= vertexCount) continue;
            int fresh = (map.ContainsKey(a) ? 0 : 1) + (b == a || map.ContainsKey(b) ? 0 : 1) + (c == a || c == b || map.ContainsKey(c) ? 0 : 1);
            if (vertices.Count + fresh > maxVertices)
            {
                yield return (vertices.ToArray(), local.ToArray());
                map.Clear();
                vertices.Clear();
                local.Clear();
            }
            local.Add(LocalIndex(a));
            local.Add(LocalIndex(b));
            local.Add(LocalIndex(c));
        }
        if (local.Count > 0) yield return (vertices.ToArray(), local.ToArray());

        ushort LocalIndex(int v)
        {
            if (!map.TryGetValue(v, out var i))
            {
                i = (ushort)vertices.Count;
                map[v] = i;
                vertices.Add(v);
            }
            return i;
        }
    }
}
