using System.Numerics;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Whether a simplified patch of triangles is a plain surface: every edge, compared by its end points'
/// positions, is used at most once each way round; and which triangles stand up from the surface along the
/// patch's edge. Two triangles on the same side of an edge (an overlap the simplifier can leave where a
/// texture seam runs straight), or a fan of thin fins filling the gap between a long side and the locked edge
/// (which the group beside fills with the same fins the other way round), give an edge three or four triangles.
/// </summary>
internal static class EdgeCheck
{
    /// <summary>
    /// Checks the first <paramref name="count"/> indices. <paramref name="positionOf"/> maps each vertex to one
    /// standing for its position (null when vertices are positions); <paramref name="seen"/> is working room.
    /// </summary>
    public static bool EachEdgeOnceEachWay(uint[] indices, int count, uint[]? positionOf, HashSet<(uint, uint)> seen)
    {
        seen.Clear();
        for (int t = 0; t + 2 < count; t += 3)
            for (int k = 0; k < 3; k++)
            {
                uint a = indices[t + k], b = indices[t + (k + 1) % 3];
                if (positionOf != null)
                {
                    a = positionOf[a];
                    b = positionOf[b];
                }
                // A side of no length (two corners at one point) bounds nothing.
                if (a != b && !seen.Add((a, b))) return false;
            }
        return true;
    }

    /// <summary>
    /// The vertices (standing for positions) on the edge of the first <paramref name="count"/> indices, into
    /// <paramref name="edgeVertices"/>, and the patch's mean facing.
    /// </summary>
    public static Vector3 EdgeOf(uint[] indices, int count, float[] positions, uint[]? positionOf, HashSet<(uint, uint)> edges, HashSet<uint> edgeVertices)
    {
        edges.Clear();
        edgeVertices.Clear();
        var facing = Vector3.Zero;
        for (int t = 0; t + 2 < count; t += 3)
        {
            facing += Cross(positions, indices[t], indices[t + 1], indices[t + 2]);
            for (int k = 0; k < 3; k++) edges.Add((P(positionOf, indices[t + k]), P(positionOf, indices[t + (k + 1) % 3])));
        }
        foreach (var (a, b) in edges)
            if (!edges.Contains((b, a)))
            {
                edgeVertices.Add(a);
                edgeVertices.Add(b);
            }
        float length = facing.Length();
        return length > 0 ? facing / length : Vector3.Zero;
    }

    /// <summary>
    /// True when the triangle at <paramref name="t"/> (its first index) has every corner in
    /// <paramref name="edgeVertices"/> and faces more than 60° away from <paramref name="facing"/>: a fin along
    /// the locked edge. Harmless alone; a fault where the group beside has the same fin the other way round.
    /// </summary>
    public static bool IsFin(uint[] indices, int t, float[] positions, uint[]? positionOf, HashSet<uint> edgeVertices, Vector3 facing)
    {
        if (facing == Vector3.Zero) return false;
        if (!edgeVertices.Contains(P(positionOf, indices[t])) || !edgeVertices.Contains(P(positionOf, indices[t + 1])) || !edgeVertices.Contains(P(positionOf, indices[t + 2]))) return false;
        var n = Cross(positions, indices[t], indices[t + 1], indices[t + 2]);
        float area = n.Length();
        return area > 0 && Vector3.Dot(n / area, facing) < 0.5f;
    }

    public static bool HasFin(uint[] indices, int count, float[] positions, uint[]? positionOf, HashSet<uint> edgeVertices, Vector3 facing)
    {
        for (int t = 0; t + 2 < count; t += 3)
            if (IsFin(indices, t, positions, positionOf, edgeVertices, facing)) return true;
        return false;
    }

    private static uint P(uint[]? positionOf, uint v) => positionOf == null ? v : positionOf[v];

    private static Vector3 Cross(float[] p, uint a, uint b, uint c)
    {
        var pa = new Vector3(p[a * 3], p[a * 3 + 1], p[a * 3 + 2]);
        return Vector3.Cross(new Vector3(p[b * 3], p[b * 3 + 1], p[b * 3 + 2]) - pa, new Vector3(p[c * 3], p[c * 3 + 1], p[c * 3 + 2]) - pa);
    }
}
