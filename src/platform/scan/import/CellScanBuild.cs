using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Imports a PLY scan too large to build whole. While the file is read, its triangles go to cell files (cells of
/// about <see cref="ImportOptions.CellTriangles"/> triangles each) instead of memory. Each cell is then read
/// back alone and built up the same number of levels, its edge on the cells beside it locked (it is an open edge
/// of the cell, which every group's simplification keeps), its clusters written as they are made. The cells'
/// coarsest clusters, which still meet vertex for vertex along the cells' edges, are then gathered and built
/// together up to the roots. Memory holds the vertices, one cell's build and the cells' coarsest clusters,
/// never the whole set of triangles.
/// </summary>
internal sealed class CellScanBuild(ScanBuilder builder, ImportOptions options)
{
    // A group's worth of clusters: cells are built until about this many triangles of each are left.
    private const long TopTriangles = ScanBuilder.ClusterTriangles * 16;
    // A file open for each cell while the scan is read: past this, cells grow instead of multiplying.
    private const int MaxCells = 1024;

    /// <summary>
    /// Cell levels for cells of <paramref name="cellTriangles"/>: enough to bring a full cell down to about a group,
    /// and at least two, so that even small cells are built past their first level apart.
    /// </summary>
    public static int CellLevels(long cellTriangles)
    {
        int levels = 2;
        while ((cellTriangles >> (levels + 1)) >= TopTriangles) levels++;
        return levels;
    }

    /// <summary>Reads and builds <paramref name="path"/> into <paramref name="writer"/>; null when the file is small enough to build whole (it is then read whole into <paramref name="mesh"/>, in the file's space).</summary>
    public ScanBuildSummary? Build(string path, string name, ScanFileWriter writer, Action<string, double>? progress, out SourceMesh mesh, out Bounds bounds, out long triangles)
    {
        CellTriangleFiles? cells = null;
        IndexList? small = null;
        float[]? normalSums = null;
        triangles = 0;
        string folder = Path.GetDirectoryName(Path.GetFullPath(writer.OutputPath))!;
        try
        {
            progress?.Invoke("reading", 0);
            mesh = PlyReader.Read(path, name, (read, faces) =>
            {
                if (faces <= options.CellTriangles) return small = new IndexList((int)System.Math.Min(faces * 3, 1 << 30));
                bool reverse = EngineSpace.ConvertVertices(read, options);
                if (!read.HasNormals) normalSums = read.Normals = new float[read.Positions.Length];
                var partition = new CellPartition(read.Positions, (int)System.Math.Min(MaxCells, (faces + options.CellTriangles - 1) / options.CellTriangles));
                return cells = new CellTriangleFiles(folder, partition, read.Positions, normalSums, reverse);
            });
            bounds = Bounds.FromPoints(System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector3>(mesh.Positions));
            if (cells == null)
            {
                mesh.Indices = small?.ToArray() ?? mesh.Indices;
                return null;
            }
            triangles = cells.Count;
            if (normalSums != null) EngineSpace.Normalize(normalSums);
            return BuildCells(mesh, cells, writer, progress);
        }
        finally
        {
            cells?.Dispose();
        }
    }

    private ScanBuildSummary BuildCells(SourceMesh mesh, CellTriangleFiles cells, ScanFileWriter writer, Action<string, double>? progress)
    {
        int levels = CellLevels(options.CellTriangles);
        builder.StartWork(cells.Count);
        var localOf = new int[mesh.VertexCount];
        Array.Fill(localOf, -1);
        var tops = new List<ScanBuilder.BuildCluster>();
        var topVertices = new List<uint>();
        var topLocal = new Dictionary<uint, uint>();
        for (int cell = 0; cell < cells.CellCount; cell++)
        {
            if (cells.TrianglesIn(cell) == 0) continue;
            var (local, toGlobal) = CellMesh(mesh, cells.Read(cell), localOf);
            cells.Release(cell);
            void CellProgress(string stage, double share) => progress?.Invoke($"cell {cell + 1}/{cells.CellCount} {stage}", share);
            var (top, _, _) = builder.Levels(local, builder.FirstClusters(local, CellProgress), 0, levels, writer, CellProgress);
            // The cell's coarsest clusters in a vertex space shared by every cell's, so that they meet where cells do.
            foreach (var c in top)
            {
                var indices = new uint[c.Indices.Count];
                for (int i = 0; i < indices.Length; i++)
                {
                    uint global = toGlobal[c.Indices[i]];
                    if (!topLocal.TryGetValue(global, out uint shared))
                    {
                        shared = (uint)topVertices.Count;
                        topLocal[global] = shared;
                        topVertices.Add(global);
                    }
                    indices[i] = shared;
                }
                tops.Add(new ScanBuilder.BuildCluster(indices, c.Source, c.Error));
            }
        }
        var topMesh = Subset(mesh, topVertices);
        var (_, level, topTriangles) = builder.Levels(topMesh, tops, levels, null, writer, progress);
        progress?.Invoke("done", 1);
        return new ScanBuildSummary(writer.ClusterCount, writer.GroupCount, level + 1, topTriangles, writer.BytesWritten);
    }

    /// <summary>A cell's triangles over its own vertices; <paramref name="localOf"/> (all -1) is left as it was found.</summary>
    private static (SourceMesh, uint[]) CellMesh(SourceMesh mesh, uint[] indices, int[] localOf)
    {
        var toGlobal = new List<uint>();
        for (int i = 0; i < indices.Length; i++)
        {
            uint v = indices[i];
            if (localOf[v] < 0)
            {
                localOf[v] = toGlobal.Count;
                toGlobal.Add(v);
            }
            indices[i] = (uint)localOf[v];
        }
        foreach (uint v in toGlobal) localOf[v] = -1;
        var local = Subset(mesh, toGlobal);
        local.Indices = indices;
        return (local, toGlobal.ToArray());
    }

    /// <summary>The given vertices of a mesh, in that order, with no triangles.</summary>
    private static SourceMesh Subset(SourceMesh mesh, List<uint> vertices)
    {
        int n = vertices.Count;
        var positions = new float[n * 3];
        var normals = new float[n * 3];
        var colours = mesh.HasColors ? new byte[n * 4] : [];
        for (int i = 0; i < n; i++)
        {
            int v = (int)vertices[i];
            mesh.Positions.AsSpan(v * 3, 3).CopyTo(positions.AsSpan(i * 3));
            mesh.Normals.AsSpan(v * 3, 3).CopyTo(normals.AsSpan(i * 3));
            if (colours.Length > 0) mesh.Colors.AsSpan(v * 4, 4).CopyTo(colours.AsSpan(i * 4));
        }
        return new SourceMesh { Positions = positions, Normals = normals, Colors = colours, InEngineSpace = true };
    }
}
