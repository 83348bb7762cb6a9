using System.Numerics;

namespace SiteTour.ContentBuilder.Geometry;

/// <summary>The triangles of one mesh that share a material (one glTF primitive).</summary>
public sealed class MeshPart
{
    public MeshPart(MaterialDef material) => Material = material;

    public MaterialDef Material { get; }
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<int> Indices { get; } = new();

    /// <summary>Per-vertex colour in display values (tint × ambient occlusion), set by <see cref="VertexShading"/>; null until then.</summary>
    public Vector3[]? Colours { get; set; }

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle; glTF front faces are counter-clockwise seen from the side the normal points to.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }
}
