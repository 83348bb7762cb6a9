/*
 * Checks that imported triangles keep their place, facing, colour and pictures. The placement
 * cases write a one-triangle PLY or OBJ to a temporary folder, read it into memory with a unit
 * scale and up axis, and compare corner, winding and normal with hand-worked values. The colour
 * test goes further, importing a fixture to a model file and reading a cluster back from it. The
 * picture test looks at the mesh's flags and the warnings collected while reading.
 */
using System.Numerics;
using SiteTour.Platform.Scan;
using SiteTour.Platform.Scan.Import;
using SiteTour.Tests.Render;

namespace SiteTour.Tests.Scan;

/// <summary>Units and axes: a scan lands in engine space the way its file and its author say.</summary>
public sealed class ScanImportTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // One triangle, counter-clockwise seen from the file's +z: its front faces +z. Its first corner is at (1000, 2000, 3000).
    private const string Ply = "ply\nformat ascii 1.0\nelement vertex 3\nproperty float x\nproperty float y\nproperty float z\nelement face 1\n"
        + "property list uchar int vertex_indices\nend_header\n1000 2000 3000\n1100 2000 3000\n1000 2100 3000\n3 0 1 2\n";

    /// <summary>
    /// The same triangle as the PLY: OBJ counts vertices from 1, so "1 2 3" here matches "0 1 2"
    /// there.
    /// </summary>
    private const string Obj = "v 1000 2000 3000\nv 1100 2000 3000\nv 1000 2100 3000\nf 1 2 3\n";

    /// <summary>
    /// With y up, z is negated; with z up, y and z trade places. Either one mirrors the
    /// right-handed file into left-handed space: at 0.001 and z up, (1000, 2000, 3000) becomes (1,
    /// 3, 2) and the +z front becomes +y.
    /// </summary>
    public static TheoryData<string, string, float, UpAxis, Vector3, Vector3> Cases => new()
    {
        // file, text, metres per unit, up axis -> first corner and front in engine space (left-handed, y up)
        { "t.ply", Ply, 1f, UpAxis.Y, new Vector3(1000, 2000, -3000), -Vector3.UnitZ },
        { "t.ply", Ply, 0.001f, UpAxis.Y, new Vector3(1, 2, -3), -Vector3.UnitZ },
        { "t.ply", Ply, 0.001f, UpAxis.Z, new Vector3(1, 3, 2), Vector3.UnitY },
        { "t.obj", Obj, 0.01f, UpAxis.Z, new Vector3(10, 30, 20), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scan_lands_in_engine_space_facing_the_way_its_file_says(string name, string text, float scale, UpAxis up, Vector3 corner, Vector3 front)
    {
        var path = Path.Combine(_folder.Path, name);
        File.WriteAllText(path, text);
        var mesh = ScanImporter.Read(path, new ImportOptions(scale, up));
        Vector3 At(uint v) => new(mesh.Positions[v * 3], mesh.Positions[v * 3 + 1], mesh.Positions[v * 3 + 2]);
        AssertNear(corner, At(0));
        // Engine triangles are clockwise from the front: cross(b - a, c - a) points out of it.
        var i = mesh.Indices;
        // Mirroring alone would turn the triangle over. In the first case the file's corner order
        // gives cross((100, 0, 0), (0, 100, 0)), which is +z, while -z is expected, so the reader
        // has to reverse the winding too.
        var facing = Vector3.Normalize(Vector3.Cross(At(i[1]) - At(i[0]), At(i[2]) - At(i[0])));
        AssertNear(front, facing);
        // Neither text holds normals, so these have to come from the triangle itself.
        AssertNear(front, new Vector3(mesh.Normals[0], mesh.Normals[1], mesh.Normals[2]));
    }

    [Fact]
    public void An_imported_scan_keeps_its_colours_and_reads_back_as_the_same_surface()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "fixtures/seeds/quad.ply");
        var output = Path.Combine(_folder.Path, "quad.scan");
        ScanImporter.Import(source, output, new ImportOptions(), ScanFixtures.Optimizer);
        using var file = ScanFile.Open(output, "quad.scan");
        var mesh = file.ReadClusters(0, 1)[0];
        Assert.Equal(2, mesh.TriangleCount);
        Assert.True(file.HasColours);
        // Looked up by position, since the vertex order in a cluster need not be the file's.
        var colour = mesh.Colors[Array.FindIndex(mesh.Positions, p => p == Vector3.Zero)];
        // Three decimals tell neighbouring byte values apart: 200 / 255 rounds to 0.784 and 199 /
        // 255 to 0.780.
        Assert.Equal(200 / 255f, colour.R, 3);
        Assert.Equal(150 / 255f, colour.B, 3);
    }

    [Theory]
    [InlineData("fixtures/seeds/wall.obj")]
    [InlineData("fixtures/gltf/bevy/TonemappingTest/TonemappingTest.gltf")]
    public void A_scan_with_some_faces_of_no_picture_keeps_its_pictures_packed_beside_a_white_cell(string file)
    {
        var warnings = new List<string>();
        var mesh = ScanImporter.Read(Path.Combine(AppContext.BaseDirectory, file), new ImportOptions(), warnings.Add);
        Assert.True(mesh.HasTexture);
        Assert.True(mesh.HasColors);
        Assert.Contains(warnings, w => w.Contains("packed into one") && w.Contains("white cell"));
    }

    /// <summary>
    /// The tolerance grows with the expected length: about 3.7 for the corner at (1000, 2000,
    /// -3000), 0.002 for a unit normal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f * (1 + expected.Length()), $"expected {expected}, got {actual}");
}
