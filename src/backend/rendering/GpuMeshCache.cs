using System.Numerics;
using Raylib_cs;
using EngineMesh = SiteTour.Platform.Render.Mesh;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Engine meshes uploaded to the GPU once and reused until their version changes. The GPU takes 16-bit
/// indices, so a mesh over 65,535 vertices is split into parts. Triangles are wound the other way on
/// upload: engine meshes are clockwise seen from the front, the GPU's front faces are counter-clockwise
/// on screen (see docs/architecture/desktop.md). Meshes no renderer drew or kept for a while (an old scene's) are unloaded.
/// </summary>
public sealed unsafe class GpuMeshCache : IDisposable
{
    public const int MaxVerticesPerPart = 65535;

    private readonly UnusedFrameCache<EngineMesh, Mesh[]> _cache = new(Unload);

    /// <summary>The uploaded parts of a mesh (empty for a mesh without triangles).</summary>
    public Mesh[] Get(EngineMesh mesh)
    {
        if (_cache.TryGet(mesh, out var parts, out int version))
        {
            if (version == mesh.Version) return parts;
            Unload(parts);
        }
        parts = Upload(mesh);
        _cache.Set(mesh, parts, mesh.Version);
        return parts;
    }

    /// <summary>
    /// Counts an uploaded mesh as used this frame without drawing it: for meshes of the scene that are only
    /// out of view, so turning away and back does not unload and upload them again.
    /// </summary>
    public void KeepLoaded(EngineMesh mesh) => _cache.TryGet(mesh, out _, out _);

    /// <summary>Call once a frame after drawing: frees meshes that were not drawn recently.</summary>
    public void EndFrame() => _cache.EndFrame();

    public int MeshCount => _cache.Count;

    /// <summary>Uploads an engine mesh as GPU meshes of at most 65,535 vertices each, rewound for the window library.</summary>
    public static Mesh[] Upload(EngineMesh mesh)
    {
        var parts = new List<Mesh>();
        foreach (var (vertices, indices) in MeshSplitter.Split(mesh.Indices, MaxVerticesPerPart, mesh.Positions.Length))
            parts.Add(UploadPart(mesh, vertices, indices));
        return parts.ToArray();
    }

    private static Mesh UploadPart(EngineMesh source, int[] vertices, ushort[] indices)
    {
        var m = new Mesh { VertexCount = vertices.Length, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices.Length * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        bool hasColours = source.Colors.Length == source.Positions.Length;
        // Without vertex colours the window library feeds white to the shader.
        if (hasColours) m.Colors = (byte*)Raylib.MemAlloc((uint)(vertices.Length * 4));
        bool hasNormals = source.Normals.Length == source.Positions.Length;
        bool hasUvs = source.UVs.Length == source.Positions.Length;
        for (int i = 0; i < vertices.Length; i++)
        {
            int v = vertices[i];
            var p = source.Positions[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var n = hasNormals ? source.Normals[v] : Vector3.UnitY;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            var uv = hasUvs ? source.UVs[v] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            if (hasColours)
            {
                var c = SceneDrawer.ToRl(source.Colors[v]);
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
        }
        for (int t = 0; t < indices.Length; t += 3)
        {
            // Reverse the winding: engine front faces are clockwise.
            m.Indices[t] = indices[t];
            m.Indices[t + 1] = indices[t + 2];
            m.Indices[t + 2] = indices[t + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Unload(Mesh[] parts)
    {
        foreach (var p in parts) Raylib.UnloadMesh(p);
    }

    public void Dispose() => _cache.Dispose();
}
