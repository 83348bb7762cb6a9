using System.Numerics;

namespace SiteTour.ContentBuilder.Pictures;

/// <summary>
/// Clay roof tiles: 8 courses per tile (top of the picture is up the slope), tiles rounded across their
/// width, a shadow under the course above, alternate courses offset by half a tile.
/// </summary>
public static class RoofTileTexture
{
    public const int Size = 256;
    private const int Courses = 8;
    private const int TilesPerCourse = 8;

    public static Picture Paint(ulong seed)
    {
        var rng = new Rng(seed);
        var noise = new TileNoise(16, seed + 1);
        var picture = new Picture(Size, Size);
        int courseHeight = Size / Courses, tileWidth = Size / TilesPerCourse;
        var clay = Colour.Rgb(0x9C4A30);
        for (int course = 0; course < Courses; course++)
        {
            var tones = Enumerable.Range(0, TilesPerCourse).Select(_ => Colour.Vary(clay, rng, 0.12f, 0.03f)).ToArray();
            int offset = course % 2 * tileWidth / 2;
            for (int y = course * courseHeight; y < (course + 1) * courseHeight; y++)
            {
                float t = (float)(y - course * courseHeight) / courseHeight;
                for (int x = 0; x < Size; x++)
                {
                    int shifted = (x + offset) % Size;
                    int tile = shifted / tileWidth;
                    float s = (float)(shifted % tileWidth) / tileWidth;
                    float round = 0.7f + 0.3f * MathF.Sin(MathF.PI * s);
                    float shadow = t < 0.2f ? 0.55f + 0.45f * t / 0.2f : 1f;
                    float gap = s < 0.04f || s > 0.96f ? 0.6f : 1f;
                    float u = (float)x / Size, v = (float)y / Size;
                    picture[x, y] = tones[tile] * round * shadow * gap * (0.88f + 0.24f * noise.Sample(u, v));
                }
            }
        }
        return picture;
    }
}
