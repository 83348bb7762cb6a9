/*
 * Two passes over a scan model's tables, each stopping at the first broken rule by throwing a
 * ContentException through Fail. Check takes clusters first, then groups, then the links between
 * them, because each stage indexes arrays with values the stage before has proved in range.
 * CheckTexture starts where the last cluster's data ends, so it relies on the cluster order that
 * Check establishes. Nothing is changed or returned: coming back normally is the sign of success.
 */
using System.Numerics;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Scan;

/// <summary>
/// Checks a model file's tables before anything trusts them: every cluster's data inside the file and in
/// order, every reference in range, each group's members and outputs where their own records say, groups in
/// level order, and errors that never shrink towards the coarse end (the selection depends on that).
/// </summary>
internal static class ScanTableCheck
{
    private const int MaxLevels = 64;

    public static void Check(ScanCluster[] clusters, ScanGroup[] groups, long tableOffset, bool textureCoordinates, string file)
    {
        // End of the data accepted so far. It starts after the header, so the first cluster cannot
        // overlap that; gaps between clusters are allowed.
        long end = ScanLayout.HeaderSize;
        int members = 0;
        for (int i = 0; i < clusters.Length; i++)
        {
            var c = clusters[i];
            if (c.Level < 0 || c.Level >= MaxLevels) Fail(file, $"cluster {i}: level {c.Level}");
            if (c.VertexCount < 3 || c.VertexCount > ScanLayout.MaxClusterVertices || c.TriangleCount < 1 || c.TriangleCount > 1 << 16)
                Fail(file, $"cluster {i}: {c.VertexCount} vertices and {c.TriangleCount} triangles");
            if (c.DataLength != ScanLayout.DataLength(c.VertexCount, c.TriangleCount, textureCoordinates)) Fail(file, $"cluster {i}: data length {c.DataLength} does not fit its counts");
            // The length is subtracted rather than added to the offset, so a huge offset cannot
            // overflow past the test. With tables at 1000 and a length of 200, the last accepted
            // offset is 800.
            if (c.DataOffset < end || c.DataOffset > tableOffset - c.DataLength) Fail(file, $"cluster {i}: data at {c.DataOffset} lies outside the data area or overlaps another cluster");
            end = c.DataOffset + c.DataLength;
            // -1 means no group or no source; any other value is used as an index into the groups
            // further down.
            if (c.Group < -1 || c.Group >= groups.Length || c.Source < -1 || c.Source >= groups.Length) Fail(file, $"cluster {i}: group {c.Group} or source {c.Source} out of range");
            if (!Finite(c.Box.Min) || !Finite(c.Box.Max)) Fail(file, $"cluster {i}: its box is not finite");
            if (c.Group >= 0) members++;
        }
        int memberSum = 0;
        for (int g = 0; g < groups.Length; g++)
        {
            var group = groups[g];
            if (!float.IsFinite(group.Error) || group.Error < 0 || !Finite(group.Center) || !float.IsFinite(group.Radius) || group.Radius < 0)
                Fail(file, $"group {g}: error or sphere is not a finite, positive value");
            if (g > 0 && group.Level < groups[g - 1].Level) Fail(file, $"group {g}: out of level order");
            // Must come before the member loop, which indexes clusters straight from this range.
            if (!InRange(group.FirstMember, group.MemberCount, clusters.Length)) Fail(file, $"group {g}: member range out of range");
            memberSum += group.MemberCount;
            for (int m = group.FirstMember; m < group.FirstMember + group.MemberCount; m++)
            {
                var c = clusters[m];
                if (c.Group != g || c.Level != group.Level) Fail(file, $"group {g}: cluster {m} in its range is not its member");
                // Compares with the group that made the member, so error can stay equal or grow
                // from one level to the next. A cluster without a source has nothing to compare.
                if (c.Source >= 0 && groups[c.Source].Error > group.Error) Fail(file, $"group {g}: error {group.Error} is below its member {m}'s");
            }
        }
        // Each cluster inside a range names that group, so ranges cannot share a cluster. Equal
        // totals therefore prove that no cluster names a group whose range leaves it out.
        if (memberSum != members) Fail(file, "clusters name groups whose ranges do not hold them");
        for (int i = 0; i < clusters.Length; i++)
        {
            var c = clusters[i];
            if (c.Source < 0) continue;
            if (groups[c.Source].Level != c.Level - 1) Fail(file, $"cluster {i}: made by group {c.Source} of level {groups[c.Source].Level}, not the level below its own");
            if (c.Group >= 0 && c.Group <= c.Source) Fail(file, $"cluster {i}: its group {c.Group} comes before the group {c.Source} that made it");
        }
    }

    /// <summary>Levels halve down to 1x1 and lie one after another between the cluster data and the tables.</summary>
    public static void CheckTexture(ScanTextureLevel[] levels, float texelsPerUnit, ScanCluster[] clusters, long tableOffset, string file)
    {
        if (levels.Length == 0 || levels.Length > 16) Fail(file, $"a texture of {levels.Length} levels");
        if (!float.IsFinite(texelsPerUnit) || texelsPerUnit <= 0) Fail(file, "the texture's density is not a finite, positive value");
        long end = clusters.Length > 0 ? clusters[^1].DataOffset + clusters[^1].DataLength : ScanLayout.HeaderSize;
        var first = levels[0];
        if (first.Width < 1 || first.Height < 1 || first.Width > Render.Texture.MaxSide || first.Height > Render.Texture.MaxSide)
            Fail(file, $"texture size {first.Width}x{first.Height} is outside 1..{Render.Texture.MaxSide} pixels a side");
        for (int i = 0; i < levels.Length; i++)
        {
            var l = levels[i];
            // Halving rounds down and stops at 1 on each side separately: 5x3 is followed by 2x1,
            // then 1x1.
            if (i > 0 && (l.Width != System.Math.Max(1, levels[i - 1].Width / 2) || l.Height != System.Math.Max(1, levels[i - 1].Height / 2)))
                Fail(file, $"texture level {i} is {l.Width}x{l.Height}, not half of level {i - 1}");
            // Four bytes a texel, multiplied as long so that large sides cannot overflow int.
            if (l.DataLength != l.Width * (long)l.Height * 4) Fail(file, $"texture level {i}: {l.DataLength} bytes for {l.Width}x{l.Height}");
            if (l.DataOffset < end || l.DataOffset > tableOffset - l.DataLength) Fail(file, $"texture level {i}: data at {l.DataOffset} lies outside the data area or overlaps other data");
            end = l.DataOffset + l.DataLength;
        }
        if (levels[^1].Width != 1 || levels[^1].Height != 1) Fail(file, "the texture's levels do not end at 1x1");
    }

    /// <summary>
    /// An empty range fails. Subtracting avoids overflow in first + count: with length 10 and count
    /// 3, first may be 0 to 7.
    /// </summary>
    private static bool InRange(int first, int count, int length) => count >= 1 && first >= 0 && first <= length - count;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void Fail(string file, string message) => throw new ContentException(file, 0, message);
}
