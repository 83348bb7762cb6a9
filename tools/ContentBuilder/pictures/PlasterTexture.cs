/*
 * Blends two tones by coarse noise, then varies brightness with finer noise and a random offset
 * per pixel.
 */
using System.Numerics;

namespace SiteTour.ContentBuilder.Pictures;

/// <summary>Lime-washed plaster: a warm off-white with soft blotches and fine speckle.</summary>
public static class PlasterTexture
{
    public const int Size = 256;

    public static Picture Paint(ulong seed)
    {
        var rng = new Rng(seed);
        var blotches = new TileNoise(4, seed + 1);
        var fine = new TileNoise(32, seed + 2);
        var picture = new Picture(Size, Size);
        var wash = Colour.Rgb(0xDCD2BC);
        var damp = Colour.Rgb(0xB8AC94);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (float)x / Size, v = (float)y / Size;
                // Noise up to 0.45 leaves pure wash; the highest value, 1, gives 0.88, so damp
                // never fully replaces it.
                float patch = MathF.Max(0, blotches.Fractal(u, v, 3) - 0.45f) * 1.6f;
                var colour = Colour.Mix(wash, damp, patch) * (0.93f + 0.12f * fine.Sample(u, v));
                // One draw fills all three channels, so the speckle shifts brightness without
                // adding coloured dots.
                picture[x, y] = colour + new Vector3(rng.Range(-0.02f, 0.02f));
            }
        return picture;
    }
}
