using System.Numerics;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Several pictures packed into one, so a scan whose faces use several texture pictures keeps them as one
/// texture: a grid of equal square cells, each picture scaled into the middle of its cell with its edge texels
/// repeated outwards as padding. Cells are a power of two texels wide and start on multiples of their side, so
/// every level of the texture pyramid halves them along their edges and no 2x2 mean ever straddles two cells;
/// the padding keeps bilinear reads at a picture's edge inside its own cell until a level's padding is under
/// one texel. A null picture is a white cell, for faces with a flat colour only (their colour stays in the
/// vertices, which the texture multiplies). The atlas's longer side stays within the size cap.
/// </summary>
public sealed class TextureAtlas
{
    /// <summary>The smallest cell kept; below it the pictures would be a few texels each and baking shows them better.</summary>
    public const int MinCellSide = 8;

    private readonly int _columns;

    private TextureAtlas(Texture texture, int columns, int cellSide, int padding)
    {
        Texture = texture;
        _columns = columns;
        CellSide = cellSide;
        Padding = padding;
    }

    public Texture Texture { get; }

    /// <summary>The side of a cell in texels (a power of two).</summary>
    public int CellSide { get; }

    /// <summary>Texels of repeated edge around each picture in its cell.</summary>
    public int Padding { get; }

    /// <summary>The side each picture is kept at: the cell less its padding.</summary>
    public int PictureSide => CellSide - 2 * Padding;

    /// <summary>
    /// Packs <paramref name="pictures"/> (null for a white cell) in order, a cell each, with the atlas's longer
    /// side at most <paramref name="maxSide"/>; null when the cells would be smaller than <see cref="MinCellSide"/>.
    /// Pictures are never scaled up beyond the next power of two of the largest one's side.
    /// </summary>
    public static TextureAtlas? Pack(IReadOnlyList<Texture?> pictures, int maxSide)
    {
        if (pictures.Count == 0) throw new ArgumentException("an atlas needs at least one picture", nameof(pictures));
        int columns = (int)System.Math.Ceiling(System.Math.Sqrt(pictures.Count));
        int rows = (pictures.Count + columns - 1) / columns;
        int largest = 1;
        foreach (var p in pictures) if (p != null) largest = System.Math.Max(largest, System.Math.Max(p.Width, p.Height));
        int cell = System.Math.Min(FloorPowerOfTwo(maxSide / columns), CeilPowerOfTwo(largest));
        cell = System.Math.Max(cell, MinCellSide);
        if (cell * columns > maxSide) return null;
        // A sixty-fourth of the cell: 16 texels at 1024 and up, so padding lasts the first four halvings.
        int padding = System.Math.Clamp(cell / 64, 2, 16);
        int width = columns * cell, height = rows * cell;
        var pixels = new byte[(long)width * height * 4];
        for (int i = 0; i < pictures.Count; i++)
            DrawCell(pixels, width, (i % columns) * cell, (i / columns) * cell, cell, padding, pictures[i]);
        return new TextureAtlas(new Texture(width, height, pixels), columns, cell, padding);
    }

    /// <summary>
    /// The atlas for a model's several pictures (or one beside faces with none: <paramref name="untextured"/> adds a
    /// white cell), or null after a warning saying why they are baked into the vertices instead:
    /// <paramref name="missingCoordinates"/> names corners without texture coordinates, <paramref name="repeating"/>
    /// tells of coordinates outside the picture, or the cells do not fit under <paramref name="maxSide"/>.
    /// </summary>
    public static TextureAtlas? PackOrBake(List<Texture?> pictures, bool untextured, string? missingCoordinates, bool repeating,
        int maxSide, string file, Action<string>? warn)
    {
        int count = pictures.Count;
        string? why = missingCoordinates
            ?? (repeating ? "its pictures repeat (texture coordinates outside 0 to 1), which one packed texture cannot show" : null);
        TextureAtlas? atlas = null;
        if (why == null)
        {
            if (untextured) pictures.Add(null);
            atlas = Pack(pictures, maxSide);
            if (atlas == null) why = $"its {count} pictures do not fit one {maxSide}-texel texture at {MinCellSide} texels each (raise --texture-size)";
        }
        warn?.Invoke(atlas?.Describe(file, count, untextured)
            ?? $"{file}: {why}; the picture colours are baked into the vertices, at the density of the vertices");
        return atlas;
    }

    /// <summary>A picture's texture coordinate (in [0, 1], v from the top) in the atlas.</summary>
    public Vector2 Map(int cell, Vector2 uv)
    {
        int side = PictureSide;
        float x = (cell % _columns) * CellSide + Padding + System.Math.Clamp(uv.X, 0f, 1f) * side;
        float y = (cell / _columns) * CellSide + Padding + System.Math.Clamp(uv.Y, 0f, 1f) * side;
        return new Vector2(x / Texture.Width, y / Texture.Height);
    }

    /// <summary>What the import says about the packing: how many pictures, the atlas's size and each picture's.</summary>
    public string Describe(string file, int pictures, bool whiteCell) =>
        $"{file}: {pictures} pictures packed into one {Texture.Width} x {Texture.Height} texture, each kept at {PictureSide} x {PictureSide} texels"
        + (whiteCell ? " (and a white cell for the faces with no picture, drawn in their material's colour)" : "");

    /// <summary>True for a texture coordinate a packed picture can show: inside the picture, give or take rounding.</summary>
    public static bool Fits(Vector2 uv) =>
        uv.X >= -Slack && uv.X <= 1 + Slack && uv.Y >= -Slack && uv.Y <= 1 + Slack;

    // Exporters write 1.0000001 for the picture's edge.
    private const float Slack = 1e-4f;

    private static void DrawCell(byte[] atlas, int atlasWidth, int left, int top, int cell, int padding, Texture? picture)
    {
        int side = cell - 2 * padding;
        var content = picture == null ? null : Scaled(picture, side);
        Parallel.For(0, cell, y =>
        {
            int cy = System.Math.Clamp(y - padding, 0, side - 1);
            for (int x = 0; x < cell; x++)
            {
                long o = ((long)(top + y) * atlasWidth + left + x) * 4;
                if (content == null)
                {
                    atlas[o] = atlas[o + 1] = atlas[o + 2] = atlas[o + 3] = 255;
                    continue;
                }
                int cx = System.Math.Clamp(x - padding, 0, side - 1);
                int s = (cy * side + cx) * 4;
                for (int k = 0; k < 4; k++) atlas[o + k] = content[s + k];
            }
        });
    }

    /// <summary>The picture at <paramref name="side"/> x <paramref name="side"/>: box-halved while twice that or more, then bilinear.</summary>
    private static byte[] Scaled(Texture picture, int side)
    {
        var level = new TextureLevel(picture.Width, picture.Height, picture.Pixels);
        while (level.Width >= 2 * side && level.Height >= 2 * side) level = TexturePyramid.Halve(level);
        if (level.Width == side && level.Height == side) return level.Pixels;
        var src = level.Pixels;
        int sw = level.Width, sh = level.Height;
        var dst = new byte[side * side * 4];
        Parallel.For(0, side, y =>
        {
            float sy = System.Math.Clamp((y + 0.5f) * sh / side - 0.5f, 0, sh - 1);
            int y0 = (int)sy, y1 = System.Math.Min(y0 + 1, sh - 1);
            float fy = sy - y0;
            for (int x = 0; x < side; x++)
            {
                float sx = System.Math.Clamp((x + 0.5f) * sw / side - 0.5f, 0, sw - 1);
                int x0 = (int)sx, x1 = System.Math.Min(x0 + 1, sw - 1);
                float fx = sx - x0;
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                int o = (y * side + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = src[a + k] + (src[b + k] - src[a + k]) * fx;
                    float bottom = src[c + k] + (src[d + k] - src[c + k]) * fx;
                    dst[o + k] = (byte)MathF.Round(top + (bottom - top) * fy);
                }
            }
        });
        return dst;
    }

    private static int FloorPowerOfTwo(int n) => n < 1 ? 0 : 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)n));

    private static int CeilPowerOfTwo(int n) => n <= 1 ? 1 : 1 << (32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(n - 1)));
}
