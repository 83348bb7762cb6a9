using System.Numerics;

namespace SiteTour.ContentBuilder.Shading;

/// <summary>
/// Every triangle of a model in world space, bucketed by a uniform grid over the ground plane (x, z), so a
/// short ray only tests the triangles near it.
/// </summary>
public sealed class TriangleGrid
{
    private readonly List<(Vector3 A, Vector3 B, Vector3 C)> _triangles = new();
    private readonly Dictionary<(int, int), List<int>> _cells = new();
    private readonly float _cell;
    private readonly int _limit;

    /// <summary>Only the square of half size <paramref name="reach"/> about the origin is bucketed; rays beyond it meet nothing.</summary>
    public TriangleGrid(float cellSize, float reach)
    {
        _cell = cellSize;
        _limit = (int)MathF.Ceiling(reach / cellSize);
    }

    public void Add(Vector3 a, Vector3 b, Vector3 c)
    {
        int index = _triangles.Count;
        _triangles.Add((a, b, c));
        var min = Vector3.Min(a, Vector3.Min(b, c));
        var max = Vector3.Max(a, Vector3.Max(b, c));
        for (int x = Math.Max(Cell(min.X), -_limit); x <= Math.Min(Cell(max.X), _limit); x++)
            for (int z = Math.Max(Cell(min.Z), -_limit); z <= Math.Min(Cell(max.Z), _limit); z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>();
                list.Add(index);
            }
    }

    /// <summary>Distance to the nearest triangle the ray meets within <paramref name="length"/>, or null.</summary>
    public float? Cast(Vector3 origin, Vector3 direction, float length)
    {
        var end = origin + direction * length;
        float? nearest = null;
        for (int x = Cell(MathF.Min(origin.X, end.X)); x <= Cell(MathF.Max(origin.X, end.X)); x++)
            for (int z = Cell(MathF.Min(origin.Z, end.Z)); z <= Cell(MathF.Max(origin.Z, end.Z)); z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) continue;
                foreach (int i in list)
                {
                    var (a, b, c) = _triangles[i];
                    if (Intersect(origin, direction, a, b, c) is { } t && t <= length && (nearest == null || t < nearest)) nearest = t;
                }
            }
        return nearest;
    }

    private int Cell(float v) => (int)MathF.Floor(v / _cell);

    /// <summary>Ray against a triangle from either side (Möller–Trumbore).</summary>
    private static float? Intersect(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return null;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0 || u + v > 1) return null;
        float t = Vector3.Dot(e2, q) * inv;
        return t > 0 ? t : null;
    }
}
