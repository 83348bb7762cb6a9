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

    private readonly UnusedFrameCache<EngineMesh, Mesh[]> _cache;
    // One-part arrays of unloaded meshes, handed to the next upload: a scan streams clusters in and out while
    // the camera moves, and each would otherwise leave an array behind. As many as a scan takes and drops
    // at once are made up front, so uploading them allocates nothing; beyond that they are left to the collector.
    private const int MaxSpare = 1024;
    private readonly Stack<Mesh[]> _spareSingles = new(MaxSpare);

    public GpuMeshCache()
    {
        _cache = new(Release);
        for (int i = 0; i < MaxSpare; i++) _spareSingles.Push(new Mesh[1]);
    }

    /// <summary>The uploaded parts of a mesh (empty for a mesh without triangles).</summary>
    public Mesh[] Get(EngineMesh mesh)
    {
        if (_cache.TryGet(mesh, out var parts, out int version))
        {
            if (version == mesh.Version) return parts;
            Release(parts);
        }
        if (FitsOnePart(mesh))
        {
            parts = _spareSingles.Count > 0 ? _spareSingles.Pop() : new Mesh[1];
            parts[0] = UploadWhole(mesh);
        }
        else parts = Upload(mesh);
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
        // Most meshes fit one part (a scan's clusters always do): uploaded straight, without the splitter's maps,
        // so a scan streaming in while the camera moves allocates little.
        if (FitsOnePart(mesh)) return [UploadWhole(mesh)];
        var parts = new List<Mesh>();
        foreach (var (vertices, indices) in MeshSplitter.Split(mesh.Indices, MaxVerticesPerPart, mesh.Positions.Length))
            parts.Add(UploadPart(mesh, vertices, indices));
        return parts.ToArray();
    }

    private static bool FitsOnePart(EngineMesh mesh) =>
        mesh.Indices.Length >= 3 && mesh.Positions.Length <= MaxVerticesPerPart && IndicesInRange(mesh);

    private static Mesh UploadWhole(EngineMesh mesh)
    {
        var whole = NewPart(mesh, null, mesh.Positions.Length, mesh.Indices.Length);
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            whole.Indices[t] = (ushort)mesh.Indices[t];
            whole.Indices[t + 1] = (ushort)mesh.Indices[t + 2];
            whole.Indices[t + 2] = (ushort)mesh.Indices[t + 1];
        }
        Raylib.UploadMesh(ref whole, false);
        return whole;
    }

    private static bool IndicesInRange(EngineMesh mesh)
    {
        var indices = mesh.Indices;
        int count = mesh.Positions.Length;
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)count) return false;
        return indices.Length % 3 == 0;
    }

    private static Mesh UploadPart(EngineMesh source, int[] vertices, ushort[] indices)
    {
        var m = NewPart(source, vertices, vertices.Length, indices.Length);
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

    /// <summary>A part's vertex data (of <paramref name="vertices"/>, or of every vertex in order when null) and room for its indices.</summary>
    private static Mesh NewPart(EngineMesh source, int[]? vertices, int vertexCount, int indexCount)
    {
        var m = new Mesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        bool hasColours = source.Colors.Length == source.Positions.Length;
        // Without vertex colours the window library feeds white to the shader.
        if (hasColours) m.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        bool hasNormals = source.Normals.Length == source.Positions.Length;
        bool hasUvs = source.UVs.Length == source.Positions.Length;
        for (int i = 0; i < vertexCount; i++)
        {
            int v = vertices != null ? vertices[i] : i;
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
        return m;
    }

    private void Release(Mesh[] parts)
    {
        foreach (var p in parts) Raylib.UnloadMesh(p);
        if (parts.Length == 1 && _spareSingles.Count < MaxSpare)
        {
            parts[0] = default;
            _spareSingles.Push(parts);
        }
    }

    public void Dispose() => _cache.Dispose();
}
