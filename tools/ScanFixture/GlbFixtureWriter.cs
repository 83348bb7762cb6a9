using System.Globalization;
using System.Text;

namespace SiteTour.ScanFixture;

/// <summary>
/// Streams the same triangles as binary glTF for a plain raylib program: the grid cut into tiles of at most
/// 255 × 255 vertices, one primitive each, so 16-bit indices hold (raylib's glTF loader keeps 16 bits of an
/// index). Tiles repeat their border vertices. Float position and normal, RGBA8 colour. Given the textured
/// OBJ's picture, tiles also stop at the charts' cut lines, so each lies in one chart and its vertices take
/// that chart's texture coordinates; the colour is then white and the picture, beside the file, gives it.
/// </summary>
public static class GlbFixtureWriter
{
    const int TileCells = 254;

    /// <summary>A block of cells; its depth range is filled in as it is written.</summary>
    sealed class Tile(int column0, int column1, int row0, int row1, int triangleCount, bool textured)
    {
        public int Column0 => column0;
        public int Column1 => column1;
        public int Row0 => row0;
        public int Row1 => row1;
        public int TriangleCount => triangleCount;
        public int VertexCount => (Column1 - Column0 + 1) * (Row1 - Row0 + 1);
        public long IndexBytes => Pad4(TriangleCount * 6L);
        public long Bytes => VertexCount * (textured ? 36L : 28L) + IndexBytes;
        public float MinZ = float.MaxValue, MaxZ = float.MinValue;
    }

    /// <param name="picture">The textured OBJ's picture, named relative to the .glb; null for vertex colour.</param>
    public static void Write(ReliefGrid grid, Stream stream, Action<double> progress, string? picture = null)
    {
        var layout = picture == null ? null : new ChartLayout(grid);
        var strips = Plan(grid, layout);
        var tiles = strips.SelectMany(s => s).ToList();
        long binLength = tiles.Sum(t => t.Bytes);
        byte[] placeholder = Json(grid, tiles, binLength, picture);

        var sink = new LittleEndianSink(stream);
        long total = 12 + 8 + placeholder.Length + 8 + binLength;
        sink.Int32(0x46546C67); // "glTF"
        sink.Int32(2);
        sink.Int32(checked((int)total));
        sink.Int32(placeholder.Length);
        sink.Int32(0x4E4F534A); // "JSON"
        sink.Bytes(placeholder);
        sink.Int32(checked((int)binLength));
        sink.Int32(0x004E4942); // "BIN\0"

        var rows = new VertexRows(grid);
        var strip = new List<GridVertex[]> { new GridVertex[grid.Columns + 1] };
        rows.Next(strip[0]);
        int done = 0, lastRow = 0;
        foreach (var stripTiles in strips)
        {
            int row0 = stripTiles[0].Row0, row1 = stripTiles[0].Row1;
            // The strip's first row is the last one of the strip below (strips differ in height at a chart's cut).
            if (lastRow > 0)
            {
                (strip[0], strip[lastRow]) = (strip[lastRow], strip[0]);
            }
            lastRow = row1 - row0;
            while (strip.Count < row1 - row0 + 1)
                strip.Add(new GridVertex[grid.Columns + 1]);
            for (int r = 1; r <= row1 - row0; r++)
                rows.Next(strip[r]);
            foreach (var tile in stripTiles)
            {
                WriteTile(grid, tile, strip, sink, layout);
                progress((double)++done / tiles.Count);
            }
        }
        sink.Flush();

        // Now the depth range of each tile is known: the same JSON with the real bounds, of the same length.
        byte[] json = Json(grid, tiles, binLength, picture);
        if (json.Length != placeholder.Length)
            throw new InvalidOperationException("the index grew while writing");
        stream.Position = 20;
        stream.Write(json);
    }

    static List<List<Tile>> Plan(ReliefGrid grid, ChartLayout? layout)
    {
        var strips = new List<List<Tile>>();
        for (int row0 = 0, row1; row0 < grid.Rows; row0 = row1)
        {
            row1 = Math.Min(row0 + TileCells, grid.Rows);
            if (layout != null && row0 < layout.CutRow && row1 > layout.CutRow) row1 = layout.CutRow;
            var strip = new List<Tile>();
            for (int column0 = 0, column1; column0 < grid.Columns; column0 = column1)
            {
                column1 = Math.Min(column0 + TileCells, grid.Columns);
                if (layout != null && column0 < layout.CutColumn && column1 > layout.CutColumn) column1 = layout.CutColumn;
                int triangles = 0;
                for (int r = row0; r < row1; r++)
                    for (int c = column0; c < column1; c++)
                        triangles += grid.TrianglesInCell(c, r);
                if (triangles > 0)
                    strip.Add(new Tile(column0, column1, row0, row1, triangles, layout != null));
            }
            if (strip.Count == 0)
                break;
            strips.Add(strip);
        }
        return strips;
    }

    static void WriteTile(ReliefGrid grid, Tile tile, List<GridVertex[]> strip, LittleEndianSink sink, ChartLayout? layout)
    {
        int rowCount = tile.Row1 - tile.Row0 + 1;
        for (int r = 0; r < rowCount; r++)
            for (int c = tile.Column0; c <= tile.Column1; c++)
            {
                var v = strip[r][c];
                sink.Float(v.X); sink.Float(v.Y); sink.Float(v.Z);
                tile.MinZ = MathF.Min(tile.MinZ, v.Z);
                tile.MaxZ = MathF.Max(tile.MaxZ, v.Z);
            }
        for (int r = 0; r < rowCount; r++)
            for (int c = tile.Column0; c <= tile.Column1; c++)
            {
                var v = strip[r][c];
                sink.Float(v.Nx); sink.Float(v.Ny); sink.Float(v.Nz);
            }
        for (int r = 0; r < rowCount; r++)
            for (int c = tile.Column0; c <= tile.Column1; c++)
            {
                var v = strip[r][c];
                if (layout == null) { sink.Byte(v.R); sink.Byte(v.G); sink.Byte(v.B); }
                else { sink.Byte(255); sink.Byte(255); sink.Byte(255); }
                sink.Byte(255);
            }
        if (layout != null)
        {
            // The tile's chart is that of its cells; glTF's v runs down from the picture's top row, OBJ's up.
            bool left = tile.Column0 < layout.CutColumn, lower = tile.Row0 < layout.CutRow;
            for (int r = tile.Row0; r <= tile.Row1; r++)
                for (int c = tile.Column0; c <= tile.Column1; c++)
                {
                    var (u, v) = layout.At(c, r, left, lower);
                    sink.Float(u); sink.Float(1f - v);
                }
        }
        int width = tile.Column1 - tile.Column0 + 1;
        for (int r = tile.Row0; r < tile.Row1; r++)
            for (int c = tile.Column0; c < tile.Column1; c++)
            {
                int count = grid.TrianglesInCell(c, r);
                if (count == 0)
                    break;
                int v00 = (r - tile.Row0) * width + (c - tile.Column0), v10 = v00 + 1, v01 = v00 + width, v11 = v01 + 1;
                sink.UInt16((ushort)v00); sink.UInt16((ushort)v10); sink.UInt16((ushort)v11);
                if (count == 2)
                {
                    sink.UInt16((ushort)v00); sink.UInt16((ushort)v11); sink.UInt16((ushort)v01);
                }
            }
        for (long pad = tile.TriangleCount * 6L; pad < tile.IndexBytes; pad++)
            sink.Byte(0);
    }

    static byte[] Json(ReliefGrid grid, List<Tile> tiles, long binLength, string? picture)
    {
        var primitives = new StringBuilder();
        var views = new StringBuilder();
        var accessors = new StringBuilder();
        long offset = 0;
        int view = 0;
        void View(long length, int target)
        {
            views.Append(view == 0 ? "" : ",")
                .Append(CultureInfo.InvariantCulture, $"{{\"buffer\":0,\"byteOffset\":{offset},\"byteLength\":{length},\"target\":{target}}}");
            offset += length;
            view++;
        }
        foreach (var tile in tiles)
        {
            int first = view;
            int n = tile.VertexCount;
            View(n * 12L, 34962);
            View(n * 12L, 34962);
            View(n * 4L, 34962);
            if (picture != null) View(n * 8L, 34962);
            View(tile.IndexBytes, 34963);
            int indices = picture != null ? first + 4 : first + 3;
            string min = $"[{Number(grid.X(tile.Column0))},{Number(grid.Y(tile.Row0))},{Number(tile.MinZ)}]";
            string max = $"[{Number(grid.X(tile.Column1))},{Number(grid.Y(tile.Row1))},{Number(tile.MaxZ)}]";
            accessors.Append(first == 0 ? "" : ",")
                .Append(CultureInfo.InvariantCulture, $"{{\"bufferView\":{first},\"componentType\":5126,\"count\":{n},\"type\":\"VEC3\",\"min\":{min},\"max\":{max}}},")
                .Append(CultureInfo.InvariantCulture, $"{{\"bufferView\":{first + 1},\"componentType\":5126,\"count\":{n},\"type\":\"VEC3\"}},")
                .Append(CultureInfo.InvariantCulture, $"{{\"bufferView\":{first + 2},\"componentType\":5121,\"normalized\":true,\"count\":{n},\"type\":\"VEC4\"}},")
                .Append(picture == null ? "" : string.Create(CultureInfo.InvariantCulture, $"{{\"bufferView\":{first + 3},\"componentType\":5126,\"count\":{n},\"type\":\"VEC2\"}},"))
                .Append(CultureInfo.InvariantCulture, $"{{\"bufferView\":{indices},\"componentType\":5123,\"count\":{tile.TriangleCount * 3},\"type\":\"SCALAR\"}}");
            string uv = picture == null ? "" : string.Create(CultureInfo.InvariantCulture, $",\"TEXCOORD_0\":{first + 3}");
            string material = picture == null ? "" : ",\"material\":0";
            primitives.Append(first == 0 ? "" : ",")
                .Append(CultureInfo.InvariantCulture, $"{{\"attributes\":{{\"POSITION\":{first},\"NORMAL\":{first + 1},\"COLOR_0\":{first + 2}{uv}}},\"indices\":{indices}{material},\"mode\":4}}");
        }
        string json =
            "{\"asset\":{\"version\":\"2.0\",\"generator\":\"SiteTour scan fixture\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}]," +
            "\"nodes\":[{\"mesh\":0,\"name\":\"relief\"}]," +
            $"\"meshes\":[{{\"name\":\"relief\",\"primitives\":[{primitives}]}}]," +
            $"\"buffers\":[{{\"byteLength\":{binLength}}}],\"bufferViews\":[{views}],\"accessors\":[{accessors}]" +
            (picture == null ? "" : $",\"materials\":[{{\"pbrMetallicRoughness\":{{\"baseColorTexture\":{{\"index\":0}},\"metallicFactor\":0}}}}],\"textures\":[{{\"source\":0}}],\"images\":[{{\"uri\":{JsonString(picture)}}}]") + "}";
        var bytes = Encoding.UTF8.GetBytes(json);
        int padded = (int)Pad4(bytes.Length);
        var result = new byte[padded];
        bytes.CopyTo(result, 0);
        result.AsSpan(bytes.Length).Fill((byte)' ');
        return result;
    }

    static string JsonString(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>Every number at one width (JSON allows the spaces), so the bounds known only at the end fit the space kept for them.</summary>
    static string Number(float v) =>
        float.IsFinite(v) ? v.ToString("G9", CultureInfo.InvariantCulture).PadLeft(15) : "0".PadLeft(15);

    static long Pad4(long n) => (n + 3) & ~3L;
}
