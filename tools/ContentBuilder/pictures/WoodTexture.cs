using System.Numerics;

namespace SiteTour.ContentBuilder.Pictures;

/// <summary>
/// Weathered planks running along the texture's u axis: 8 boards per tile, each with its own tone, a
/// wavy grain, a dark gap to the next board and one butt joint at a random place.
/// </summary>
public static class WoodTexture
{
    public const int Size = 256;
    private const int Boards = 8;

    public static Picture Paint(ulong seed)
    {
        var rng = new Rng(seed);
        var noise = new TileNoise(8, seed + 1);
        var picture = new Picture(Size, Size);
        int boardHeight = Size / Boards;
        var oak = Colour.Rgb(0x8A6440);
        for (int board = 0; board < Boards; board++)
        {
            var tone = Colour.Vary(oak, rng, 0.15f, 0.02f);
            int joint = rng.Range(0, Size);
            float phase = rng.NextFloat();
            for (int y = board * boardHeight; y < (board + 1) * boardHeight; y++)
            {
                int inBoard = y - board * boardHeight;
                for (int x = 0; x < Size; x++)
                {
                    float u = (float)x / Size, v = (float)y / Size;
                    float t = (float)inBoard / boardHeight;
                    float grain = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (t * 4 + phase + 0.7f * noise.Fractal(u, v, 4)));
                    var colour = tone * (0.8f + 0.3f * grain);
                    int jointDistance = Math.Abs(((x - joint) % Size + Size + Size / 2) % Size - Size / 2);
                    if (inBoard < 2 || jointDistance < 1) colour *= 0.45f;
                    else if (inBoard < 4) colour *= 0.8f;
                    picture[x, y] = colour;
                }
            }
        }
        return picture;
    }
}
