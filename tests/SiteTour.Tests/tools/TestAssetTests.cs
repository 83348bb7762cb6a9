using System.Numerics;
using StbImageSharp;

namespace SiteTour.Tests.Tools;

/// <summary>The small assets the orientation tests rely on: the arrow picture and the marker cube.</summary>
public class TestAssetTests
{
    private static readonly Lazy<ImageResult> Arrow = new(() =>
        ImageResult.FromMemory(File.ReadAllBytes(GeneratedContent.PathOf("Resources/textures/arrow.png")), ColorComponents.RedGreenBlue));

    [Theory]
    [InlineData(5, 5, "white")]       // background, top left
    [InlineData(470, 128, "red")]     // arrow tip, right of centre
    [InlineData(41, 128, "black")]    // where the tip would be if the picture were mirrored: the R's stem
    [InlineData(300, 128, "red")]     // arrow shaft
    [InlineData(50, 128, "black")]    // stem of the R, left
    [InlineData(100, 60, "black")]    // top bar of the R
    [InlineData(100, 195, "white")]   // where the top bar would be if the picture were upside down
    [InlineData(140, 200, "black")]   // foot of the R's leg, bottom right of the letter
    public void ArrowPictureHasItsFeaturesWhereTheTestsProbe(int x, int y, string expected)
    {
        var image = Arrow.Value;
        Assert.Equal((512, 256), (image.Width, image.Height));
        int o = (y * image.Width + x) * 3;
        var rgb = (image.Data[o], image.Data[o + 1], image.Data[o + 2]);
        var want = expected switch
        {
            "white" => ((byte)255, (byte)255, (byte)255),
            "red" => ((byte)255, (byte)0, (byte)0),
            _ => ((byte)0, (byte)0, (byte)0),
        };
        Assert.Equal(want, rgb);
    }

    [Fact]
    public void MarkerIsAOneMetreRedCubeNamedMarker()
    {
        var model = GeneratedContent.LoadModel("models/marker.glb");
        var node = Assert.Single(model.LogicalNodes);
        Assert.Equal("Marker", node.Name);
        var prim = Assert.Single(node.Mesh.Primitives);
        Assert.Equal(12, prim.GetTriangleIndices().Count());
        var positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
        Assert.Equal(new Vector3(-0.5f), positions.Aggregate(Vector3.Min));
        Assert.Equal(new Vector3(0.5f), positions.Aggregate(Vector3.Max));
        var colour = prim.Material.FindChannel("BaseColor")!.Value.Color;
        Assert.Equal(new Vector4(1, 0, 0, 1), colour);
    }

    [Theory]
    [InlineData("models/marker.glb")]
    [InlineData("Resources/textures/arrow.png")]
    public void TheOrientationTestPackageCarriesTheGeneratedAssets(string file)
    {
        var copy = Render.TestFiles.Fixture(Path.Combine("mirror-test", file));
        Assert.True(File.ReadAllBytes(GeneratedContent.PathOf(file)).AsSpan().SequenceEqual(File.ReadAllBytes(copy)),
            $"{file} in tests/fixtures/mirror-test differs from the generated one: copy it again");
    }
}
