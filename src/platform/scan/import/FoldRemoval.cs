namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Simplification can fold a thin strip flat, leaving a triangle together with its own reverse: a fin of no
/// area whose edges then count four triangles, which draws nothing but breaks the surface's closedness for
/// colliders and for the next level. Such pairs cancel and are both removed; a triangle repeated the same way
/// round is kept once.
/// </summary>
internal static class FoldRemoval
{
    /// <summary>
    /// Removes the pairs in place from the first <paramref name="count"/> indices; returns the new count.
    /// <paramref name="positionOf"/> maps each vertex to one standing for its position, so a pair whose corners
    /// lie on a texture seam (the same point as different vertices) is found too; null when vertices are positions.
    /// </summary>
    public static int Remove(uint[] indices, int count, uint[]? positionOf = null)
    {
        var seen = new Dictionary<(uint, uint, uint), int>();
        var drop = new bool[count / 3];
        bool any = false;
        for (int t = 0; t < count / 3; t++)
        {
            uint a = P(indices[t * 3]), b = P(indices[t * 3 + 1]), c = P(indices[t * 3 + 2]);
            var key = Sorted(a, b, c, out bool even);
            if (seen.TryGetValue(key, out int other) && other >= 0)
            {
                // Reversed: the pair cancels. Same way round: a plain repeat, dropped.
                drop[t] = true;
                if (Parity(other) != even)
                {
                    drop[other] = true;
                    seen[key] = -1;
                }
                any = true;
                continue;
            }
            seen[key] = t;
        }
        if (!any) return count;
        int kept = 0;
        for (int t = 0; t < count / 3; t++)
        {
            if (drop[t]) continue;
            indices[kept * 3] = indices[t * 3];
            indices[kept * 3 + 1] = indices[t * 3 + 1];
            indices[kept * 3 + 2] = indices[t * 3 + 2];
            kept++;
        }
        return kept * 3;

        uint P(uint v) => positionOf == null ? v : positionOf[v];

        bool Parity(int t)
        {
            Sorted(P(indices[t * 3]), P(indices[t * 3 + 1]), P(indices[t * 3 + 2]), out bool even);
            return even;
        }
    }

    /// <summary>The corners in rising order, and whether that order is an even turn of the given one.</summary>
    internal static (uint, uint, uint) Sorted(uint a, uint b, uint c, out bool even)
    {
        // Rotate so the smallest comes first; the order of the other two then says the way round.
        if (b < a && b < c) (a, b, c) = (b, c, a);
        else if (c < a && c < b) (a, b, c) = (c, a, b);
        even = b < c;
        return even ? (a, b, c) : (a, c, b);
    }
}
