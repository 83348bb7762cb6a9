using System.Numerics;

namespace SiteTour.ContentBuilder.Pictures;

/// <summary>Meadow grass: mottled greens with thousands of short light and dark blades.</summary>
public static class GrassTexture
{
    public const int Size = 256;

    public static Picture Paint(ulong seed)
    {
        var rng = new Rng(seed);
        var noise = new TileNoise(4, seed + 1);
        var picture = new Picture(Size, Size);
        var lush = Colour.Rgb(0x4C7A2E);
        var dry = Colour.Rgb(0x7A8A3C);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (float)x / Size, v = (float)y / Size;
                float n = noise.Fractal(u, v, 4);
                // Only a faint mottle at the scale of the whole picture: broad patches would show its repeat
                // across a field; the ground's baked tint varies the colour over tens of metres instead.
                picture[x, y] = Colour.Mix(lush, dry, 0.25f + 0.2f * n) * (0.97f + 0.1f * n);
            }
        for (int i = 0; i < 6000; i++)
        {
            int x = rng.Range(0, Size), y = rng.Range(0, Size), length = rng.Range(2, 5);
            float shade = rng.Range(0.7f, 1.3f);
            for (int k = 0; k < length; k++)
                picture.SetWrapped(x, y - k, picture.GetWrapped(x, y - k) * shade);
        }
        return picture;
    }
}
