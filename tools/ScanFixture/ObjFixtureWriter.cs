using System.Globalization;
using System.Text;
using StbImageWriteSharp;

namespace SiteTour.ScanFixture;

/// <summary>
/// Writes the relief as a textured OBJ: FILE.obj with positions, texture coordinates and faces, FILE.mtl naming
/// the picture, and FILE.png, a picture of the wall's colour (with a grain finer than the vertices) laid out in
/// the four charts of <see cref="ChartLayout"/>. The picture is twice as wide as high, like the wall.
/// </summary>
public static class ObjFixtureWriter
{
    public static void Write(ReliefGrid grid, string objPath, int textureWidth, Action<double> progress)
    {
        string stem = Path.GetFileNameWithoutExtension(objPath);
        string folder = Path.GetDirectoryName(Path.GetFullPath(objPath))!;
        var layout = new ChartLayout(grid);
        WritePicture(layout, Path.Combine(folder, stem + ".png"), textureWidth, System.Math.Max(1, textureWidth / 2));
        File.WriteAllText(Path.Combine(folder, stem + ".mtl"), $"newmtl wall\nKd 1 1 1\nmap_Kd {stem}.png\n");
        using var stream = new FileStream(objPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        using var text = new StreamWriter(stream, new UTF8Encoding(false), 1 << 20);
        text.Write($"# generated carved wall relief, {grid.Columns} x {grid.Rows} cells, metres, +Y up\nmtllib {stem}.mtl\nusemtl wall\n");
        var rows = new VertexRows(grid);
        var row = new GridVertex[grid.Columns + 1];
        for (int r = 0; r <= grid.Rows; r++)
        {
            rows.Next(row);
            foreach (var v in row) text.Write(string.Create(CultureInfo.InvariantCulture, $"v {v.X:R} {v.Y:R} {v.Z:R}\n"));
            progress(0.3 * (r + 1) / (grid.Rows + 1));
        }
        int width = grid.Columns + 1;
        // Texture coordinates: four per grid vertex (one for each chart a triangle there may lie in), most the same.
        for (int r = 0; r <= grid.Rows; r++)
            for (int c = 0; c <= grid.Columns; c++)
                for (int k = 0; k < 4; k++)
                {
                    var (u, v) = layout.At(c, r, (k & 1) != 0, (k & 2) != 0);
                    text.Write(string.Create(CultureInfo.InvariantCulture, $"vt {u:R} {v:R}\n"));
                }
        progress(0.5);
        for (int r = 0; r < grid.Rows; r++)
        {
            bool lower = r < layout.CutRow;
            for (int c = 0; c < grid.Columns; c++)
            {
                int count = grid.TrianglesInCell(c, r);
                if (count == 0) break;
                int chart = (c < layout.CutColumn ? 1 : 0) | (lower ? 2 : 0);
                int v00 = r * width + c, v10 = v00 + 1, v01 = v00 + width, v11 = v01 + 1;
                // Counter-clockwise seen from the front (+Z), as the PLY.
                Face(text, chart, v00, v10, v11);
                if (count == 2) Face(text, chart, v00, v11, v01);
            }
            progress(0.5 + 0.5 * (r + 1) / grid.Rows);
        }
    }

    static void Face(StreamWriter text, int chart, int a, int b, int c) =>
        text.Write($"f {a + 1}/{a * 4 + chart + 1} {b + 1}/{b * 4 + chart + 1} {c + 1}/{c * 4 + chart + 1}\n");

    static void WritePicture(ChartLayout layout, string path, int width, int height)
    {
        var pixels = new byte[width * height * 3];
        Parallel.For(0, height, py =>
        {
            float v = 1f - (py + 0.5f) / height;
            for (int px = 0; px < width; px++)
            {
                var (x, y) = layout.WallAt((px + 0.5f) / width, v);
                var (r, g, b) = ReliefSurface.Colour(x, y, ReliefSurface.Depth(x, y));
                // A grain finer than any vertex spacing: what a photograph of the stone holds and vertex colour cannot.
                float grain = 0.9f + 0.2f * LatticeNoise.Value(x * 600f, y * 600f, 41);
                int at = (py * width + px) * 3;
                pixels[at] = Scale(r, grain); pixels[at + 1] = Scale(g, grain); pixels[at + 2] = Scale(b, grain);
            }
        });
        using var file = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlue, file);
    }

    static byte Scale(byte c, float f) => (byte)System.Math.Clamp((int)(c * f + 0.5f), 0, 255);
}
