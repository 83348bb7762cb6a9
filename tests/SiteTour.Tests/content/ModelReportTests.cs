/*
 * Checks the table of model nodes that helps authors place things in scene files. The cubes
 * fixture is imported, turned into rows by ModelReport.Rows and printed by ModelReport.Format;
 * positions must be in engine space, where z has the opposite sign to the file.
 */
using System.Numerics;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Content;

public class ModelReportTests
{
    private static readonly string Cubes = Path.Combine(Path.GetDirectoryName(GeneratedContent.ContentRoot)!, "tests", "fixtures", "gltf", "bevy", "cubes", "Cubes.glb");

    [Fact]
    public void NodesAreListedWithEnginePositionsWhereZIsTheMirrorOfTheFile()
    {
        var rows = ModelReport.Rows(GltfImporter.Load(Cubes, "Cubes.glb"));
        var cube = Assert.Single(rows, r => r.Path.EndsWith("Cube.001"));
        // The file places Cube.001 at (-0.772, 2.442, 2.490); scene files see it at z -2.490.
        Assert.Equal(new Vector3(-0.7717687f, 2.4418986f, -2.4895194f), cube.Position);
        Assert.True(cube.Min!.Value.X < cube.Position.X && cube.Position.X < cube.Max!.Value.X);
        // Negating z turns a range such as 2 to 3 into -3 to -2, so min and max have to swap or
        // this order fails.
        Assert.True(cube.Min.Value.Z < cube.Position.Z && cube.Position.Z < cube.Max.Value.Z);
        // The Point node has no bounds, so its Min is null.
        Assert.Null(Assert.Single(rows, r => r.Path.EndsWith("Point")).Min);

        var table = ModelReport.Format(rows);
        Assert.Contains("(-0.77, 2.44, -2.49)", table);
        Assert.StartsWith("node", table);
    }
}
