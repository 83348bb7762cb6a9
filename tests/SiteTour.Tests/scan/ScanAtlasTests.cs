using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;
using SiteTour.Platform.Scan.Import;
using SiteTour.Tests.Render;

namespace SiteTour.Tests.Scan;

/// <summary>
/// A scan with several texture pictures keeps them packed into one texture: every face still shows its own
/// picture, and the pyramid's coarse levels do not mix neighbouring pictures.
/// </summary>
public sealed class ScanAtlasTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Two pictures of four coloured quarters each, left to right then down (top row first).
    private static readonly Color[] QuartersA = { new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f) };
    private static readonly Color[] QuartersB = { new(0f, 1f, 1f), new(1f, 0f, 1f), new(0.5f, 0.5f, 0.5f), new(0f, 0f, 0f) };
    private static readonly Color Flat = new(0.2f, 0.4f, 0.6f);

    /// <summary>
    /// Three unit quads side by side in the file's x, y plane (at x = 0, 2 and 4): the first drawn with picture a,
    /// the second with b, the third in a flat colour; each quad's vt runs over its whole picture.
    /// </summary>
    private string WriteModel(string vtBody = "vt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\n")
    {
        WritePicture("a.png", QuartersA);
        WritePicture("b.png", QuartersB);
        File.WriteAllText(Path.Combine(_folder.Path, "m.mtl"),
            "newmtl a\nKd 1 1 1\nmap_Kd a.png\nnewmtl b\nKd 1 1 1\nmap_Kd b.png\nnewmtl flat\nKd 0.2 0.4 0.6\n");
        var text = new System.Text.StringBuilder("mtllib m.mtl\n").Append(vtBody);
        foreach (int x in new[] { 0, 2, 4 }) text.Append($"v {x} 0 0\nv {x + 1} 0 0\nv {x + 1} 1 0\nv {x} 1 0\n");
        string[] materials = { "a", "b", "flat" };
        for (int q = 0; q < 3; q++)
        {
            int p = q * 4 + 1;
            text.Append($"usemtl {materials[q]}\nf {p}/1 {p + 1}/2 {p + 2}/3 {p + 3}/4\n");
        }
        var path = Path.Combine(_folder.Path, "m.obj");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    private void WritePicture(string name, Color[] quarters)
    {
        const int side = 16;
        var rgb = new byte[side * side * 3];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                var c = quarters[(y < side / 2 ? 0 : 2) + (x < side / 2 ? 0 : 1)];
                int o = (y * side + x) * 3;
                rgb[o] = (byte)(c.R * 255); rgb[o + 1] = (byte)(c.G * 255); rgb[o + 2] = (byte)(c.B * 255);
            }
        using var file = File.Create(Path.Combine(_folder.Path, name));
        new StbImageWriteSharp.ImageWriter().WritePng(rgb, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlue, file);
    }

    public static TheoryData<int, float, float, int> Points => new()
    {
        // quad (0 = picture a, 1 = b), u, v with v from the picture's top -> quarter it shows
        { 0, 0.25f, 0.25f, 0 }, { 0, 0.75f, 0.25f, 1 }, { 0, 0.25f, 0.75f, 2 }, { 0, 0.8f, 0.9f, 3 },
        { 1, 0.25f, 0.25f, 0 }, { 1, 0.75f, 0.25f, 1 }, { 1, 0.1f, 0.8f, 2 }, { 1, 0.75f, 0.75f, 3 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Each_face_of_a_model_with_two_pictures_shows_its_own_picture_at_its_texture_coordinates(int quad, float u, float v, int quarter)
    {
        var mesh = ObjReader.Read(WriteModel(), "m.obj", null, maxTextureSide: 64);
        Assert.True(mesh.HasTexture);
        // OBJ's v counts from the bottom, so the point sits at file y = 1 - v.
        var uv = AtlasCoordinate(mesh, new Vector2(quad * 2 + u, 1 - v));
        var expected = (quad == 0 ? QuartersA : QuartersB)[quarter];
        AssertNear(expected, TextureSampler.Sample(mesh.Texture!, uv));
    }

    [Fact]
    public void Faces_with_no_picture_show_their_flat_colour_and_the_import_says_what_it_packed()
    {
        var warnings = new List<string>();
        var path = WriteModel();
        var mesh = ObjReader.Read(path, "m.obj", warnings.Add, maxTextureSide: 64);
        var uv = AtlasCoordinate(mesh, new Vector2(4.5f, 0.5f));
        AssertNear(Color.White, TextureSampler.Sample(mesh.Texture!, uv));
        for (uint i = 0; i < mesh.VertexCount; i++)
            if (mesh.Positions[i * 3] >= 4)
                AssertNear(Flat, new Color(mesh.Colors[i * 4] / 255f, mesh.Colors[i * 4 + 1] / 255f, mesh.Colors[i * 4 + 2] / 255f));
        // Three cells in a 2 x 2 grid of 16 texels under the 64 cap, each picture 12 texels inside 2 of padding.
        Assert.Contains(warnings, w => w.Contains("2 pictures packed into one 32 x 32 texture, each kept at 12 x 12") && w.Contains("white cell"));

        var output = Path.Combine(_folder.Path, "m.scan");
        ScanImporter.Import(path, output, new ImportOptions(MaxTextureSide: 64), ScanFixtures.Optimizer);
        using var file = ScanFile.Open(output, "m.scan");
        Assert.True(file.HasTextureCoordinates);
        Assert.Equal((32, 32), (file.TextureLevels[0].Width, file.TextureLevels[0].Height));
    }

    [Fact]
    public void Materials_naming_the_same_picture_share_it_and_need_no_packing()
    {
        var path = WriteModel();
        File.WriteAllText(Path.Combine(_folder.Path, "m.mtl"), "newmtl a\nKd 1 1 1\nmap_Kd a.png\nnewmtl b\nKd 0.5 0.5 0.5\nmap_Kd ./a.png\nnewmtl flat\nmap_Kd a.png\n");
        var warnings = new List<string>();
        var mesh = ObjReader.Read(path, "m.obj", warnings.Add, maxTextureSide: 64);
        Assert.Equal((16, 16), (mesh.Texture!.Width, mesh.Texture.Height));
        Assert.Empty(warnings);
    }

    public static TheoryData<string, int, string> Baked => new()
    {
        // texture coordinates, size cap -> why the pictures are baked
        { "vt 0 0\nvt 2 0\nvt 2 2\nvt 0 2\n", 64, "repeat" },
        { "vt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\n", 8, "do not fit one 8-texel texture" },
    };

    [Theory]
    [MemberData(nameof(Baked))]
    public void Pictures_that_cannot_be_packed_are_baked_into_vertex_colours_with_a_warning_saying_why(string vt, int cap, string why)
    {
        var warnings = new List<string>();
        var mesh = ObjReader.Read(WriteModel(vt), "m.obj", warnings.Add, cap);
        Assert.False(mesh.HasTexture);
        Assert.True(mesh.HasColors);
        Assert.Contains(warnings, w => w.Contains(why) && w.Contains("baked into the vertices"));
    }

    [Fact]
    public void Padding_keeps_each_picture_to_its_own_cell_down_the_pyramid()
    {
        var colours = new[] { new Color(1f, 0f, 0f), new Color(0f, 0f, 1f), new Color(0f, 1f, 0f) };
        var pictures = colours.Select(c => (Texture?)Solid(c, 1024)).Append(null).ToList();
        var atlas = TextureAtlas.Pack(pictures, 2048)!;
        Assert.Equal((1024, 16), (atlas.CellSide, atlas.Padding));
        var levels = new List<TextureLevel>();
        TexturePyramid.Build(atlas.Texture.Width, atlas.Texture.Height, atlas.Texture.Pixels, 2048, levels.Add);
        for (int l = 0; atlas.CellSide >> l >= 1; l++)
        {
            var level = new Texture(levels[l].Width, levels[l].Height, levels[l].Pixels);
            // A picture's edges and corners, read bilinearly, stay its own while the level keeps a texel of padding;
            // its middle stays its own at every level down to one texel a cell.
            var points = (atlas.Padding >> l) >= 1
                ? new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1), new Vector2(0.5f, 0), new Vector2(0.5f) }
                : new[] { new Vector2(0.5f) };
            for (int cell = 0; cell < pictures.Count; cell++)
                foreach (var point in points)
                    AssertNear(cell < colours.Length ? colours[cell] : Color.White, TextureSampler.Sample(level, atlas.Map(cell, point)), $"level {l}, cell {cell}, {point}");
        }
    }

    private static Texture Solid(Color c, int side)
    {
        var pixels = new byte[side * side * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(c.R * 255); pixels[i + 1] = (byte)(c.G * 255); pixels[i + 2] = (byte)(c.B * 255); pixels[i + 3] = 255;
        }
        return new Texture(side, side, pixels);
    }

    /// <summary>The atlas coordinate at a point of the file's x, y plane, from the triangle that holds it.</summary>
    private static Vector2 AtlasCoordinate(SourceMesh mesh, Vector2 point)
    {
        Vector2 At(uint v) => new(mesh.Positions[v * 3], mesh.Positions[v * 3 + 1]);
        Vector2 Uv(uint v) => new(mesh.UVs[v * 2], mesh.UVs[v * 2 + 1]);
        var i = mesh.Indices;
        for (int t = 0; t < i.Length; t += 3)
        {
            Vector2 a = At(i[t]), b = At(i[t + 1]), c = At(i[t + 2]);
            float d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
            float wa = ((b.Y - c.Y) * (point.X - c.X) + (c.X - b.X) * (point.Y - c.Y)) / d;
            float wb = ((c.Y - a.Y) * (point.X - c.X) + (a.X - c.X) * (point.Y - c.Y)) / d;
            float wc = 1 - wa - wb;
            if (wa >= 0 && wb >= 0 && wc >= 0) return wa * Uv(i[t]) + wb * Uv(i[t + 1]) + wc * Uv(i[t + 2]);
        }
        throw new InvalidOperationException($"no triangle holds {point}");
    }

    private static void AssertNear(Color expected, Color actual, string where = "")
    {
        const float tolerance = 0.03f;
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance,
            $"expected {expected}, got {actual} {where}");
    }
}
