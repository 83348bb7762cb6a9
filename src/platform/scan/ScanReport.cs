using System.Globalization;
using System.Numerics;
using System.Text;

namespace SiteTour.Platform.Scan;

/// <summary>
/// What an author needs to know of a multiresolution model to place it and its cameras: its bounds in engine
/// space and, level by level, how many clusters and triangles it holds and the error of its groups.
/// </summary>
public static class ScanReport
{
    public static string Format(ScanFile file)
    {
        var text = new StringBuilder();
        var b = file.Bounds;
        text.Append(CultureInfo.InvariantCulture, $"{file.SourceTriangles:N0} triangles at full resolution; bounds {V(b.Min)} .. {V(b.Max)}{(file.HasColours ? "; vertex colours" : "")}{Texture(file)}\n");
        text.Append("level  clusters  triangles   error (largest, model units)\n");
        foreach (var level in file.Clusters.Select((c, i) => (c, i)).GroupBy(x => x.c.Level).OrderBy(g => g.Key))
        {
            int clusters = level.Count();
            long triangles = level.Sum(x => (long)x.c.TriangleCount);
            float error = level.Where(x => x.c.Source >= 0).Select(x => file.Groups[x.c.Source].Error).DefaultIfEmpty(0f).Max();
            text.Append(CultureInfo.InvariantCulture, $"{level.Key,5}  {clusters,8}  {triangles,9:N0}   {error:0.####}\n");
        }
        return text.ToString();
    }

    private static string Texture(ScanFile file)
    {
        if (file.TextureLevels.Count == 0) return "";
        var l = file.TextureLevels[0];
        return string.Create(CultureInfo.InvariantCulture, $"; texture {l.Width}x{l.Height} in {file.TextureLevels.Count} levels, {file.TexelsPerUnit:0.#} texels a unit");
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})");
}
