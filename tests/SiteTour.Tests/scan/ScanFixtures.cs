using System.Numerics;
using SiteTour.Platform.Scan;
using SiteTour.Platform.Scan.Import;
using SiteTour.Tests.Render;

namespace SiteTour.Tests.Scan;

/// <summary>Small scans made in code: a bumpy relief grid, built into a model file in a temporary folder.</summary>
internal static class ScanFixtures
{
    public static MeshOptimizer Optimizer => MeshOptimizer.TryLoad(out var reason) ?? throw new InvalidOperationException(reason);

    /// <summary>
    /// <paramref name="cells"/> × <paramref name="cells"/> quads over x, z in [0, <paramref name="size"/>], facing +y,
    /// in engine space, with bumps at several scales so every level has something to simplify.
    /// </summary>
    public static SourceMesh Relief(int cells, float size = 8f)
    {
        int n = cells + 1;
        var positions = new float[n * n * 3];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = size * i / cells, z = size * j / cells;
                float y = 0.4f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.7f) + 0.05f * MathF.Sin(x * 7f + z * 5f) + 0.01f * MathF.Sin(x * 31f) * MathF.Cos(z * 29f);
                int v = (j * n + i) * 3;
                positions[v] = x; positions[v + 1] = y; positions[v + 2] = z;
            }
        var indices = new List<uint>();
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                uint a = (uint)(j * n + i), b = a + 1, c = a + (uint)n, d = c + 1;
                // Clockwise seen from above: cross(b - a, c - a) points up.
                indices.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new SourceMesh { Positions = positions, Indices = indices.ToArray(), InEngineSpace = true };
        mesh.Normals = EngineSpace.ComputeNormals(mesh);
        return mesh;
    }

    /// <summary>Builds <paramref name="mesh"/> (a copy: the builder takes its triangles) into a file and opens it.</summary>
    public static ScanFile Build(TempFolder folder, SourceMesh mesh, string name = "relief.scan")
    {
        var path = Path.Combine(folder.Path, name);
        var copy = new SourceMesh
        {
            Positions = mesh.Positions, Normals = mesh.Normals, Colors = mesh.Colors, Indices = (uint[])mesh.Indices.Clone(), InEngineSpace = true,
            UVs = mesh.UVs, Texture = mesh.Texture,
        };
        using (var writer = new ScanFileWriter(path))
        {
            new ScanBuilder(Optimizer).Build(copy, writer);
            if (mesh.Texture is { } t)
                TexturePyramid.Build(t.Width, t.Height, t.Pixels, TexturePyramid.DefaultMaxSide, l => writer.AddTextureLevel(l.Width, l.Height, l.Pixels));
            writer.Finish(Platform.Math.Bounds.FromPoints(System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector3>(mesh.Positions)), mesh.TriangleCount, colours: false,
                mesh.HasTexture, mesh.HasTexture ? TexturePyramid.Density(mesh.Positions, mesh.UVs, mesh.Indices, mesh.Texture!.Width, mesh.Texture.Height) : 0);
        }
        return ScanFile.Open(path, name);
    }

    /// <summary>
    /// A drawn set is watertight when every edge inside the surface is shared by exactly two drawn triangles and
    /// the edges with one are exactly the model's outline; edges are compared by their end points' positions, so
    /// vertices split along a texture seam count as one. A crack between levels, a hole or a doubled patch breaks it.
    /// </summary>
    public static void AssertWatertight(ScanFile file, IEnumerable<int> drawn, HashSet<(Vector3, Vector3)> outline, string view)
    {
        var edges = EdgeCounts(file, drawn);
        Assert.True(edges.Values.All(n => n <= 2), $"{view}: an edge is shared by more than two triangles (a patch drawn twice)");
        var open = edges.Where(e => e.Value == 1).Select(e => e.Key).ToHashSet();
        Assert.True(open.SetEquals(outline), $"{view}: {open.Except(outline).Count()} open edges inside the surface (a crack or a hole)");
    }

    /// <summary>The edges of the full-resolution surface that only one triangle has.</summary>
    public static HashSet<(Vector3, Vector3)> Outline(ScanFile file) =>
        EdgeCounts(file, Enumerable.Range(0, file.Clusters.Count).Where(c => file.Clusters[c].Level == 0)).Where(e => e.Value == 1).Select(e => e.Key).ToHashSet();

    private static Dictionary<(Vector3, Vector3), int> EdgeCounts(ScanFile file, IEnumerable<int> clusters)
    {
        var edges = new Dictionary<(Vector3, Vector3), int>();
        foreach (int c in clusters)
        {
            var mesh = file.ReadClusters(c, 1)[0];
            for (int t = 0; t < mesh.Indices.Length; t += 3)
                for (int k = 0; k < 3; k++)
                {
                    var key = Edge(mesh.Positions[mesh.Indices[t + k]], mesh.Positions[mesh.Indices[t + (k + 1) % 3]]);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
        }
        return edges;
    }

    private static (Vector3, Vector3) Edge(Vector3 a, Vector3 b) =>
        (a.X, a.Y, a.Z).CompareTo((b.X, b.Y, b.Z)) <= 0 ? (a, b) : (b, a);

    /// <summary>Lays a <paramref name="side"/>-texel square picture (a gradient) over the relief from above, one picture per eight units.</summary>
    public static void Paint(SourceMesh mesh, int side)
    {
        var uvs = new float[mesh.VertexCount * 2];
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            uvs[v * 2] = mesh.Positions[v * 3] / 8f;
            uvs[v * 2 + 1] = mesh.Positions[v * 3 + 2] / 8f;
        }
        var pixels = new byte[side * side * 4];
        for (int i = 0; i < side * side; i++)
        {
            pixels[i * 4] = (byte)(i % side * 255 / side);
            pixels[i * 4 + 1] = (byte)(i / side * 255 / side);
            pixels[i * 4 + 3] = 255;
        }
        mesh.UVs = uvs;
        mesh.Texture = new Platform.Render.Texture(side, side, pixels);
    }

    /// <summary>Every group resident except the ones listed.</summary>
    public sealed class Residency(params int[] missing) : IScanResidency
    {
        private readonly HashSet<int> _missing = [.. missing];

        public bool IsResident(int group) => !_missing.Contains(group);
    }
}
