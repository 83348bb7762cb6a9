/*
 * Runs pictures and material files through the engine's resource loading, using a small content
 * folder written to disk for each test. EngineWithContent supplies one good and one cut-off PNG,
 * tests add their own material files, and loads then go through engine.Resources by path without
 * extension. A failed load gives null and an "error: " line in the captured log, so failure tests
 * check both. Other tests work directly on textures, the picture decoder and the sky functions,
 * without an engine.
 */
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Tests.Render;

public sealed class PictureAndMaterialFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each one gets its own
    /// folder and files from one case can't affect another.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // 2×2: red, green on the top row; blue, half-transparent white below.
    private static readonly byte[] Pixels = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 };

    /// <summary>
    /// Writes the content before pointing the engine at it; the caller must dispose the engine. The
    /// broken picture is the first 40 bytes of the good one: the 8-byte PNG signature and the
    /// 25-byte header chunk survive, and the data breaks off 7 bytes into what follows. Its size
    /// can therefore still be read, but its pixels can't.
    /// </summary>
    private Engine EngineWithContent(out string root)
    {
        root = _temp.Path;
        TestFiles.Write(root, "Resources/pictures/check.png", TestFiles.Png(2, 2, Pixels));
        TestFiles.Write(root, "Resources/pictures/broken.png", TestFiles.Png(2, 2, Pixels)[..40]);
        var engine = new Engine(new EngineLog(capture: true));
        engine.Resources.ContentRoot = root;
        return engine;
    }

    [Fact]
    public void PicturesLoadTopRowFirstAndSpritesShareThem()
    {
        using var engine = EngineWithContent(out _);
        var texture = engine.Resources.Load<Texture>("pictures/check")!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color(1, 0, 0), texture.GetPixel(0, 0));
        Assert.Equal(new Color(0, 1, 0), texture.GetPixel(1, 0));
        // Pixels are four bytes each, row by row from the top, so (0, 1) starts at byte (1 * 2 +
        // 0) * 4 = 8, the blue one. A loader that flipped the rows would return red here.
        Assert.Equal(new Color(0, 0, 1), texture.GetPixel(0, 1));
        Assert.Equal(128 / 255f, texture.GetPixel(1, 1).A);

        var sprite = engine.Resources.Load<Sprite>("pictures/check")!;
        // The sprite is loaded from the same path as the texture and must wrap that very object,
        // so one picture isn't held twice.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 2, 2), sprite.Rect);
        Assert.Equal("check", sprite.Name);
    }

    [Fact]
    public void BrokenOrMissingPicturesLoadAsNoneWithAnError()
    {
        using var engine = EngineWithContent(out _);
        Assert.Null(engine.Resources.Load<Texture>("pictures/broken"));
        Assert.Null(engine.Resources.Load<Sprite>("pictures/missing"));
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("error: Resources/pictures/broken.png: "));
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("error: ") && l.Contains("pictures/missing"));
        // A sprite of a broken picture says what is wrong with the picture, for the validator too.
        Assert.False(engine.Resources.TryLoad(typeof(Sprite), "pictures/broken", out _, out var why));
        Assert.Contains("Resources/pictures/broken.png: truncated PNG", why);
    }

    [Fact]
    public void RuntimeTexturesCountTheirChanges()
    {
        // 4 × 2 pixels at four bytes each need exactly 32 bytes, which is why 31 is refused below.
        var frame = new Texture(4, 2);
        frame.SetPixels(new byte[32]);
        frame.Pixels[0] = 9;
        frame.MarkChanged();
        // SetPixels and MarkChanged account for the two changes. The direct write to the array
        // between them isn't noticed by itself, so code that edits Pixels in place has to call
        // MarkChanged.
        Assert.Equal(2, frame.Version);
        Assert.Throws<ArgumentException>(() => frame.SetPixels(new byte[31]));
    }

    [Fact]
    public void ADecodedPictureReleasesItsPixelsAndDecodesThemAgainButAChangedOneKeepsThem()
    {
        var rgba = new byte[] { 255, 0, 0, 255, 0, 255, 0, 128 };
        var picture = PictureDecoder.Decode(TestFiles.Png(2, 1, rgba), "two.png");
        picture.Unload();
        // HasPixels must be looked at before Pixels, because reading Pixels decodes the picture
        // again and also withdraws the unload request, as the next two assertions show.
        Assert.Equal((false, true), (picture.HasPixels, picture.UnloadRequested));
        Assert.Equal(rgba, picture.Pixels);
        Assert.Equal((true, false), (picture.HasPixels, picture.UnloadRequested));

        picture.Pixels[0] = 7;
        picture.MarkChanged();
        var frame = new Texture(2, 1);
        // Neither texture can get its pixels back by decoding: the picture's file doesn't hold the
        // edited byte, and the frame never came from a file. ReleasePixels must therefore leave
        // both alone.
        foreach (var kept in new[] { picture, frame })
        {
            kept.ReleasePixels();
            Assert.True(kept.HasPixels);
        }
        Assert.Equal(7, picture.Pixels[0]);
    }

    [Fact]
    public void MaterialFilesSetEveryFieldAndLoadTheirPicture()
    {
        using var engine = EngineWithContent(out var root);
        TestFiles.Write(root, "Resources/materials/sky.mat.json", """
            {
              "shader": "sky-gradient",
              "color": "#FF000080",
              "bottomColor": [0, 0.5, 1],
              "texture": "pictures/check",
              "alphaMode": "mask",
              "alphaCutoff": 0.25,
              "doubleSided": true
            }
            """);
        var m = engine.Resources.Load<Material>("materials/sky")!;
        Assert.Equal(ShaderKind.SkyGradient, m.Shader);
        // In "#FF000080" the last pair is alpha: hex 80 is 128, giving 128 / 255. The bottom
        // colour is written as an array without alpha and comes out equal to a three-part Color.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.Color);
        Assert.Equal(new Color(0, 0.5f, 1), m.BottomColor);
        Assert.Same(engine.Resources.Load<Texture>("pictures/check"), m.MainTexture);
        Assert.Equal(AlphaMode.Mask, m.AlphaMode);
        Assert.Equal(0.25f, m.AlphaCutoff);
        Assert.True(m.DoubleSided);
        Assert.Equal("sky", m.Name);
    }

    [Fact]
    public void APanoramasPictureIsCheckedOnLoadButDecodedOnlyWhenRead()
    {
        using var engine = EngineWithContent(out var root);
        TestFiles.Write(root, "Resources/materials/view.mat.json", """{ "texture": "pictures/check", "shader": "sky-panorama" }""");
        TestFiles.Write(root, "Resources/materials/huge.mat.json", """{ "shader": "sky-panorama", "texture": "pictures/huge" }""");
        // The material naming this picture must fail when it loads, even though a panorama's
        // pixels aren't decoded at that point.
        File.Copy(TestFiles.Fixture("bad-input/huge-declared-size.png"), Path.Combine(root, "Resources/pictures/huge.png"));
        var view = engine.Resources.Load<Material>("materials/view")!.MainTexture!;
        // The size is already known while HasPixels is false; the read of Pixels on the next line
        // is what triggers decoding, so these two assertions can't be swapped.
        Assert.Equal((2, 2, false), (view.Width, view.Height, view.HasPixels));
        Assert.Equal(Pixels, view.Pixels);
        Assert.Null(engine.Resources.Load<Material>("materials/huge"));
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("error: Resources/materials/huge.mat.json:1:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\n  \"shader\": \"glossy\"\n}", 2, "'shader' must be one of")]
    [InlineData("{\n  \"color\": \"red\"\n}", 2, "'color' must be a colour")]
    [InlineData("{\n  \"color\": [1, 2, 0]\n}", 2, "'color' must be a colour")]
    [InlineData("{\n\n  \"colour\": \"#fff\"\n}", 3, "unknown key 'colour'")]
    [InlineData("{\n  \"texture\": \"pictures/none\"\n}", 2, "missing Texture 'pictures/none'")]
    [InlineData("{\n  \"texture\": \"../outside\"\n}", 2, "leaves the content package")]
    [InlineData("{\n  \"transparent\": 1\n}", 2, "'transparent' must be true or false")]
    [InlineData("{\n  \"shader\": \"lit\",\n  \"color\": \n", 4, "invalid JSON: unexpected end of file")]
    [InlineData("[1]", 1, "one JSON object")]
    public void BadMaterialFilesAreReportedAtTheirLine(string text, int line, string message)
    {
        using var engine = EngineWithContent(out var root);
        TestFiles.Write(root, "Resources/materials/bad.mat.json", text);
        Assert.Null(engine.Resources.Load<Material>("materials/bad"));
        // One mistake must give exactly one error line, so a missing texture isn't reported a
        // second time by the texture loader.
        var error = Assert.Single(engine.Log.Lines, l => l.StartsWith("error: "));
        Assert.StartsWith($"error: Resources/materials/bad.mat.json:{line}: ", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void AMaterialThatIsNotUtf8IsReportedWithItsFileAndLine()
    {
        using var engine = EngineWithContent(out var root);
        TestFiles.Write(root, "Resources/materials/latin1.mat.json", File.ReadAllBytes(TestFiles.Fixture("bad-input/invalid-utf8.material.json")));
        Assert.Null(engine.Resources.Load<Material>("materials/latin1"));
        Assert.Equal("error: Resources/materials/latin1.mat.json:1: the file is not UTF-8 text", Assert.Single(engine.Log.Lines, l => l.StartsWith("error: ")));
    }

    [Fact]
    public void SkyColoursRunFromBottomToTopAndPanoramasReadUnmirrored()
    {
        var gradient = new Material { Shader = ShaderKind.SkyGradient, Color = Color.White, BottomColor = Color.Black };
        Assert.Equal(Color.White, Sky.ColorToward(gradient, System.Numerics.Vector3.UnitY));
        Assert.Equal(Color.Black, Sky.ColorToward(gradient, -System.Numerics.Vector3.UnitY));
        // A level direction lies halfway between straight down and straight up, so black and white
        // mix to 0.5.
        Assert.Equal(0.5f, Sky.ColorToward(gradient, System.Numerics.Vector3.UnitZ).R, 4);

        // Ahead is the picture's centre; turning right moves right in the picture; up is the top row.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), Sky.PanoramaUv(System.Numerics.Vector3.UnitZ));
        // A full turn spans the picture's width, so a quarter turn to the right moves 0.25 from
        // the centre: 0.5 + 0.25 = 0.75.
        Assert.Equal(0.75f, Sky.PanoramaUv(System.Numerics.Vector3.UnitX).X, 4);
        Assert.Equal(0.25f, Sky.PanoramaUv(-System.Numerics.Vector3.UnitX).X, 4);
        // Only the row is checked, since straight up has no heading that would fix a column.
        Assert.Equal(0f, Sky.PanoramaUv(System.Numerics.Vector3.UnitY).Y, 4);
    }
}
