namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Groups a level's clusters into patches of neighbours: clusters that share the most edge vertices go
/// together, so a group's outer edge (which simplification must keep) is short and its inside, where the
/// old cluster edges lie, is large. Seeds are taken in the clusters' space-filling-curve order, so groups
/// grow across the surface in one sweep and none is left stranded far from its neighbours.
/// </summary>
internal static class ClusterGrouping
{
    /// <summary>
    /// Each group's cluster indices; every cluster is in exactly one group. <paramref name="positionOf"/> (for a
    /// textured scan) maps each vertex to one standing for its position, so clusters that meet along a texture
    /// seam count as neighbours and the seam lies inside groups, where the simplifier moves both its sides
    /// together, rather than along their locked edges.
    /// </summary>
    public static List<int[]> Group(IReadOnlyList<ArraySegment<uint>> clusters, int vertexCount, int groupSize, uint[]? positionOf = null)
    {
        var neighbours = SharedVertexCounts(clusters, vertexCount, positionOf);
        var grouped = new bool[clusters.Count];
        var groups = new List<int[]>();
        var members = new List<int>(groupSize);
        var shared = new Dictionary<int, int>();
        for (int seed = 0; seed < clusters.Count; seed++)
        {
            if (grouped[seed]) continue;
            members.Clear();
            shared.Clear();
            Add(seed);
            while (members.Count < groupSize)
            {
                int best = -1, most = 0;
                foreach (var (c, count) in shared)
                    if (!grouped[c] && (count > most || (count == most && c < best))) (best, most) = (c, count);
                if (best < 0) break;
                Add(best);
            }
            groups.Add(members.ToArray());
        }
        return groups;

        void Add(int c)
        {
            grouped[c] = true;
            members.Add(c);
            shared.Remove(c);
            foreach (var (n, count) in neighbours[c])
                if (!grouped[n]) shared[n] = shared.GetValueOrDefault(n) + count;
        }
    }

    /// <summary>For each cluster, the clusters it shares vertices with and how many (counted against each vertex's first user).</summary>
    private static Dictionary<int, int>[] SharedVertexCounts(IReadOnlyList<ArraySegment<uint>> clusters, int vertexCount, uint[]? positionOf)
    {
        var owner = new int[vertexCount];
        var seen = new int[vertexCount];
        Array.Fill(owner, -1);
        Array.Fill(seen, -1);
        var result = new Dictionary<int, int>[clusters.Count];
        for (int c = 0; c < clusters.Count; c++) result[c] = new Dictionary<int, int>();
        for (int c = 0; c < clusters.Count; c++)
            foreach (uint raw in clusters[c])
            {
                uint v = positionOf == null ? raw : positionOf[raw];
                if (seen[v] == c) continue;
                seen[v] = c;
                int first = owner[v];
                if (first < 0) owner[v] = c;
                else if (first != c)
                {
                    result[c][first] = result[c].GetValueOrDefault(first) + 1;
                    result[first][c] = result[first].GetValueOrDefault(c) + 1;
                }
            }
        return result;
    }
}
