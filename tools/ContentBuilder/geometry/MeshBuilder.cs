using System.Numerics;

namespace SiteTour.ContentBuilder.Geometry;

/// <summary>
/// Collects the triangles of one node's mesh, one part per material, in the node's local space (glTF axes:
/// right-handed, +Y up, metres). Shape helpers live in extension classes next to this one.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<MeshPart> _parts = new();

    public IReadOnlyList<MeshPart> Parts => _parts;

    public int TriangleCount => _parts.Sum(p => p.TriangleCount);

    public MeshPart Part(MaterialDef material)
    {
        foreach (var part in _parts)
            if (ReferenceEquals(part.Material, material)) return part;
        var created = new MeshPart(material);
        _parts.Add(created);
        return created;
    }

    /// <summary>
    /// A flat convex polygon seen from <paramref name="facing"/>: the corners may come in either order, they
    /// are wound counter-clockwise towards that side. UVs are a planar projection in texture repeats.
    /// </summary>
    public void Polygon(MaterialDef material, Vector3 facing, params Vector3[] corners)
    {
        var normal = Newell(corners);
        if (normal == Vector3.Zero) return;
        if (Vector3.Dot(normal, facing) < 0)
        {
            corners = corners.Reverse().ToArray();
            normal = -normal;
        }
        var (right, up) = SurfaceAxes(normal);
        var part = Part(material);
        int first = part.Positions.Count;
        foreach (var p in corners)
            part.AddVertex(p, normal, new Vector2(Vector3.Dot(p, right), -Vector3.Dot(p, up)) / material.TileMetres);
        for (int i = 1; i + 1 < corners.Length; i++) part.AddTriangle(first, first + i, first + i + 1);
    }

    /// <summary>Appends another builder's triangles moved by <paramref name="transform"/>.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform)
    {
        foreach (var source in other.Parts)
        {
            var part = Part(source.Material);
            int first = part.Positions.Count;
            for (int i = 0; i < source.Positions.Count; i++)
                part.AddVertex(Vector3.Transform(source.Positions[i], transform),
                    Vector3.Normalize(Vector3.TransformNormal(source.Normals[i], transform)), source.Uvs[i]);
            for (int i = 0; i < source.Indices.Count; i += 3)
                part.AddTriangle(first + source.Indices[i], first + source.Indices[i + 1], first + source.Indices[i + 2]);
        }
    }

    /// <summary>
    /// Texture axes on a surface: u runs along the horizontal to the viewer's right, v runs down the surface
    /// (so texture tops point up walls and up roof slopes). Horizontal surfaces use world x and z.
    /// </summary>
    public static (Vector3 Right, Vector3 Up) SurfaceAxes(Vector3 normal)
    {
        var right = Vector3.Cross(Vector3.UnitY, normal);
        right = right.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(normal, right);
        return (right, up);
    }

    private static Vector3 Newell(Vector3[] corners)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            n += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
        }
        return n.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(n);
    }
}
