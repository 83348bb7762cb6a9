using System.Numerics;

namespace SiteTour.ContentBuilder.Pictures;

/// <summary>
/// Orientation test picture (512 x 256): white, a black block letter "R" on the left and a red arrow on the
/// right pointing right. Any horizontal or vertical flip is visible to a person and to a pixel probe.
/// </summary>
public static class ArrowPicture
{
    public const int Width = 512;
    public const int Height = 256;

    /// <summary>Pixel rectangles (x0, y0, x1, y1; exclusive ends; y from the top) of the letter's strokes.</summary>
    public static readonly (int X0, int Y0, int X1, int Y1)[] LetterStrokes =
    {
        (40, 48, 68, 208),   // stem
        (40, 48, 150, 76),   // top bar
        (122, 48, 150, 144), // right side of the bowl
        (40, 116, 150, 144), // middle bar
    };

    public static Picture Paint()
    {
        var picture = new Picture(Width, Height);
        picture.Fill(Vector3.One);
        var black = Vector3.Zero;
        var red = new Vector3(1, 0, 0);
        foreach (var (x0, y0, x1, y1) in LetterStrokes) FillRect(picture, x0, y0, x1, y1, black);
        // The leg: a thick diagonal from the middle bar down to the bottom right.
        for (int y = 144; y < 208; y++)
        {
            float t = (y - 144) / 64f;
            int x = (int)(86 + t * 50);
            FillRect(picture, x, y, x + 28, y + 1, black);
        }
        FillRect(picture, 200, 108, 400, 148, red);
        for (int x = 400; x < 480; x++)
        {
            int half = (int)(64 * (480 - x) / 80f);
            FillRect(picture, x, 128 - half, x + 1, 128 + half, red);
        }
        return picture;
    }

    private static void FillRect(Picture picture, int x0, int y0, int x1, int y1, Vector3 colour)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                picture[x, y] = colour;
    }
}
