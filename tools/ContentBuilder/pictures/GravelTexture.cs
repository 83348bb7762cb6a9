/*
 * Lays a noise-mottled sand bed over the whole picture, then stamps 1400 shaded discs on it, later
 * ones covering earlier; bed and discs both wrap at the edges, so the result tiles.
 */
using System.Numerics;

namespace SiteTour.ContentBuilder.Pictures;

/// <summary>Packed gravel: a sandy bed covered with small pebbles, each lit from the top left.</summary>
public static class GravelTexture
{
    public const int Size = 256;

    public static Picture Paint(ulong seed)
    {
        var rng = new Rng(seed);
        var noise = new TileNoise(8, seed + 1);
        var picture = new Picture(Size, Size);
        var sand = Colour.Rgb(0x9A8C74);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                picture[x, y] = sand * (0.9f + 0.15f * noise.Fractal((float)x / Size, (float)y / Size, 4));
        var stoneTones = new[] { Colour.Rgb(0xA8A29A), Colour.Rgb(0x8E8478), Colour.Rgb(0xB8AC92), Colour.Rgb(0x6E6A66) };
        for (int i = 0; i < 1400; i++)
        {
            float cx = rng.Range(0f, Size), cy = rng.Range(0f, Size), r = rng.Range(1.5f, 4.5f);
            var tone = Colour.Vary(stoneTones[rng.Range(0, stoneTones.Length)], rng, 0.1f, 0.01f);
            int extent = (int)MathF.Ceiling(r) + 1;
            for (int dy = -extent; dy <= extent; dy++)
                for (int dx = -extent; dx <= extent; dx++)
                {
                    // Offset from the pebble's centre to this pixel's centre; cx and cy keep their
                    // fractions, so pebbles are not snapped to whole pixels.
                    float px = MathF.Floor(cx) + dx + 0.5f - cx, py = MathF.Floor(cy) + dy + 0.5f - cy;
                    float d = MathF.Sqrt(px * px + py * py) / r;
                    if (d > 1) continue;
                    // Rows run downwards, so negative px + py is the top left: the rim there gets
                    // about 1.10, the bottom-right rim about 0.60.
                    float light = 1.1f - 0.35f * (px + py) / (2 * r) - 0.25f * d * d;
                    picture.SetWrapped((int)MathF.Floor(cx) + dx, (int)MathF.Floor(cy) + dy, tone * light);
                }
        }
        return picture;
    }
}
