/*
 * Paints each picture from a coverage function: Shape asks it how much of a pixel is filled, from
 * 0 to 1, and stores the answer as alpha in a PNG. Coordinates are in pixels, with y growing
 * downwards.
 */
using StbImageWriteSharp;

namespace SiteTour.ContentBuilder.Film;

/// <summary>The film screen's controls as white shapes on transparent ground, smoothed at their edges.</summary>
public static class FilmPictures
{
    public const string Folder = "Resources/film";

    public static IEnumerable<(string Name, byte[] Png)> Paint()
    {
        yield return ("play.png", Shape(64, 64, (x, y) => Triangle(x, y)));
        // Max joins the two bars into one shape.
        yield return ("pause.png", Shape(64, 64, (x, y) => System.Math.Max(Box(x, y, 16, 12, 27, 52), Box(x, y, 37, 12, 48, 52))));
        yield return ("knob.png", Shape(64, 64, (x, y) => Disc(x, y, 32, 32, 28)));
        // One world unit wide at 100 pixels a unit: the bar's scale is its length.
        yield return ("bar.png", Shape(100, 12, (x, y) => 1f));
    }

    /// <summary>
    /// Coverage falls from 1 to 0 across one pixel at the rim: with radius 28, a distance of 27.5
    /// gives 1, 28 gives 0.5 and 28.5 gives 0.
    /// </summary>
    private static float Disc(float x, float y, float cx, float cy, float r) =>
        System.Math.Clamp(r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) + 0.5f, 0, 1);

    private static float Box(float x, float y, float x0, float y0, float x1, float y1) =>
        x >= x0 && x < x1 && y >= y0 && y < y1 ? 1f : 0f;

    private static float Triangle(float x, float y)
    {
        // Pointing right: from (18, 10) and (18, 54) to (52, 32).
        if (x < 18 || x > 52) return 0;
        // Half the height at this x: 22 at the left edge, 11 at x = 35, 0 at the tip.
        float half = 22 * (52 - x) / 34f;
        return System.Math.Clamp(half - System.Math.Abs(y - 32) + 0.5f, 0, 1);
    }

    private static byte[] Shape(int w, int h, Func<float, float, float> coverage)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Transparent pixels are white too, so filtering brings no dark fringe.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(255 * coverage(x + 0.5f, y + 0.5f));
            }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
