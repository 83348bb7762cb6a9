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
        var copy = new SourceMesh { Positions = mesh.Positions, Normals = mesh.Normals, Colors = mesh.Colors, Indices = (uint[])mesh.Indices.Clone(), InEngineSpace = true };
        using (var writer = new ScanFileWriter(path))
        {
            new ScanBuilder(Optimizer).Build(copy, writer);
            writer.Finish(Platform.Math.Bounds.FromPoints(System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector3>(mesh.Positions)), mesh.TriangleCount, colours: false);
        }
        return ScanFile.Open(path, name);
    }

    /// <summary>Every group resident except the ones listed.</summary>
    public sealed class Residency(params int[] missing) : IScanResidency
    {
        private readonly HashSet<int> _missing = [.. missing];

        public bool IsResident(int group) => !_missing.Contains(group);
    }
}
