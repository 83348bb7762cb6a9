using System.Globalization;
using System.Numerics;
using System.Text;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Scan;
using SiteTour.Platform.Scan.Import;
using SiteTour.Tests.Render;
using static SiteTour.Tests.Scan.ScanFixtures;

namespace SiteTour.Tests.Scan;

/// <summary>A PLY scan larger than a cell is imported cell by cell and still makes one hierarchy.</summary>
public sealed class ScanCellImportTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Small cells, so the relief's 18,432 triangles fall into eight of them and their edges cross the surface.
    private static readonly ImportOptions SmallCells = new(CellTriangles: 3000);

    [Fact]
    public void A_scan_cut_into_cells_makes_a_closed_hierarchy_with_growing_errors_and_leaves_no_cell_files()
    {
        var relief = Relief(96);
        var source = WritePly(relief, "relief.ply");
        var output = Path.Combine(_folder.Path, "relief.scan");
        var summary = ScanImporter.Import(source, output, SmallCells, Optimizer);

        Assert.Equal(new[] { "relief.ply", "relief.scan" }, Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order());
        // Opening checks the tables: groups in level order, each made cluster one level above its maker, errors never shrinking.
        using var file = ScanFile.Open(output, "relief.scan");
        Assert.True(summary.Levels > CellScanBuildLevels + 1, "levels above the cells' own, built across cells");
        Assert.Equal(relief.TriangleCount, file.Clusters.Where(c => c.Level == 0).Sum(c => c.TriangleCount));
        Assert.True(file.TopClusters.Sum(c => file.Clusters[c].TriangleCount) < relief.TriangleCount / 8, "the top level is coarse");
        for (int g = 0; g < file.Groups.Count; g++)
            for (int m = file.Groups[g].FirstMember; m < file.Groups[g].FirstMember + file.Groups[g].MemberCount; m++)
                if (file.Clusters[m].Source >= 0) Assert.True(file.Groups[file.Clusters[m].Source].Error <= file.Groups[g].Error);

        // Normals summed across cells while the file was read, and the winding its handedness asks for: every level faces up.
        foreach (var mesh in file.ReadClusters(0, file.Clusters.Count))
            Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.5f, $"normal {n} does not face up"));

        var outline = Outline(file);
        foreach (var (eye, pixels) in new[] { (new Vector3(4, 60, -4), 1f), (new Vector3(0.5f, 1.2f, -0.5f), 1f), (new Vector3(4, 0.8f, -4), 2f), (new Vector3(4, 2, -4), 0.01f) })
        {
            var selection = new ScanSelection(file.Clusters, file.Groups);
            selection.Select(new ScanViewpoint(eye, null, 700f, pixels), new Residency());
            AssertWatertight(file, selection.Drawn, outline, $"eye at {eye}, {pixels} px");
        }
    }

    [Fact]
    public void A_scan_that_breaks_off_among_its_faces_fails_at_its_line_and_leaves_nothing_behind()
    {
        var source = WritePly(Relief(96), "cut.ply");
        var lines = File.ReadAllLines(source);
        File.WriteAllLines(source, lines.Take(lines.Length - 5000).Append("3 0 1"));
        var output = Path.Combine(_folder.Path, "cut.scan");
        var problem = Assert.Throws<ContentException>(() => ScanImporter.Import(source, output, SmallCells, Optimizer));
        Assert.Equal(lines.Length - 4999, problem.Line);
        Assert.Equal(new[] { "cut.ply" }, Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    private static int CellScanBuildLevels => CellScanBuild.CellLevels(SmallCells.CellTriangles);

    /// <summary>An ASCII PLY of the mesh's positions and triangles (no normals: the import works them out).</summary>
    private string WritePly(SourceMesh mesh, string name)
    {
        var text = new StringBuilder();
        text.Append($"ply\nformat ascii 1.0\nelement vertex {mesh.VertexCount}\nproperty float x\nproperty float y\nproperty float z\n");
        text.Append($"element face {mesh.TriangleCount}\nproperty list uchar int vertex_indices\nend_header\n");
        var p = mesh.Positions;
        for (int v = 0; v < mesh.VertexCount; v++)
            text.Append(string.Create(CultureInfo.InvariantCulture, $"{p[v * 3]} {p[v * 3 + 1]} {p[v * 3 + 2]}\n"));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            text.Append($"3 {mesh.Indices[t]} {mesh.Indices[t + 1]} {mesh.Indices[t + 2]}\n");
        var path = Path.Combine(_folder.Path, name);
        File.WriteAllText(path, text.ToString());
        return path;
    }
}
