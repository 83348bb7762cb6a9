using System.Numerics;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Where a group's locked edge runs straight (a texture seam along a grid line, a cut along a flat edge), the
/// simplifier can pull an inner vertex onto an edge vertex and leave a thin triangle folded up off the surface:
/// its two short sides are the locked edge and its long side is also the side of a triangle lying in the
/// surface. The fold shows as nothing from the front, but that long side is then shared by a third and fourth
/// triangle once the group beside it does the same, which breaks the surface for the next level and for colliders.
/// Such a fold is flipped with the triangle across its long side into two triangles that meet at the middle
/// corner, as the locked edge does; nothing moves and the outline is kept.
/// </summary>
internal static class SliverFlip
{
    private const int MaxPasses = 8;

    /// <summary>Flips the folds among the first <paramref name="count"/> indices in place.</summary>
    public static void Flip(uint[] indices, int count, float[] positions)
    {
        var edges = new Dictionary<(uint, uint), int>();
        for (int t = 0; t < count / 3; t++)
            for (int k = 0; k < 3; k++) edges.TryAdd((indices[t * 3 + k], indices[t * 3 + (k + 1) % 3]), t);
        for (int pass = 0; pass < MaxPasses; pass++)
        {
            bool flipped = false;
            for (int t = 0; t < count / 3; t++)
                for (int i = 0; i < 3; i++)
                    if (TryFlip(indices, t, i, positions, edges))
                    {
                        flipped = true;
                        break;
                    }
            if (!flipped) return;
        }
    }

    private static bool TryFlip(uint[] indices, int t, int i, float[] positions, Dictionary<(uint, uint), int> edges)
    {
        uint a = indices[t * 3 + i], b = indices[t * 3 + (i + 1) % 3], c = indices[t * 3 + (i + 2) % 3];
        // The two short sides are the group's edge (nothing on the other side), the long one is shared.
        if (edges.ContainsKey((c, b)) || edges.ContainsKey((a, c)) || !edges.TryGetValue((b, a), out int n) || n == t) return false;
        uint d = Opposite(indices, n, b, a);
        if (d == c) return false;
        var across = Normal(positions, b, a, d);
        float before = Vector3.Dot(Normal(positions, a, b, c), across);
        if (before >= 0.5f) return false;
        // (a, b, c) and (b, a, d) become (c, a, d) and (d, b, c): the quad's outline, split the other way; both must
        // lie with the surface (a quad that is not convex would fold one of them over instead).
        if (Vector3.Dot(Normal(positions, c, a, d), across) < 0.5f || Vector3.Dot(Normal(positions, d, b, c), across) < 0.5f) return false;
        Unlist(indices, t, edges);
        Unlist(indices, n, edges);
        Set(indices, t, c, a, d);
        Set(indices, n, d, b, c);
        List(indices, t, edges);
        List(indices, n, edges);
        return true;
    }

    private static void Unlist(uint[] indices, int t, Dictionary<(uint, uint), int> edges)
    {
        for (int k = 0; k < 3; k++)
        {
            var e = (indices[t * 3 + k], indices[t * 3 + (k + 1) % 3]);
            if (edges.TryGetValue(e, out int owner) && owner == t) edges.Remove(e);
        }
    }

    private static void List(uint[] indices, int t, Dictionary<(uint, uint), int> edges)
    {
        for (int k = 0; k < 3; k++) edges.TryAdd((indices[t * 3 + k], indices[t * 3 + (k + 1) % 3]), t);
    }

    private static Vector3 Normal(float[] p, uint a, uint b, uint c)
    {
        var pa = At(p, a);
        var n = Vector3.Cross(At(p, b) - pa, At(p, c) - pa);
        float length = n.Length();
        return length > 0 ? n / length : Vector3.Zero;
    }

    private static uint Opposite(uint[] indices, int t, uint from, uint to)
    {
        for (int k = 0; k < 3; k++)
            if (indices[t * 3 + k] == from && indices[t * 3 + (k + 1) % 3] == to) return indices[t * 3 + (k + 2) % 3];
        throw new InvalidOperationException("the edge is not in the triangle");
    }

    private static void Set(uint[] indices, int t, uint a, uint b, uint c)
    {
        indices[t * 3] = a;
        indices[t * 3 + 1] = b;
        indices[t * 3 + 2] = c;
    }

    private static Vector3 At(float[] p, uint v) => new(p[v * 3], p[v * 3 + 1], p[v * 3 + 2]);
}
