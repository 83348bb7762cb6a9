using System.Numerics;

namespace SiteTour.ContentBuilder.Pictures;

/// <summary>Colour helpers for the painters: RGB as Vector3 in 0..1.</summary>
public static class Colour
{
    public static Vector3 Rgb(int hex) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>A small random tint so neighbouring blocks, boards or tiles differ.</summary>
    public static Vector3 Vary(Vector3 colour, Rng rng, float brightness, float hue)
    {
        float k = 1 + rng.Range(-brightness, brightness);
        var shift = new Vector3(rng.Range(-hue, hue), rng.Range(-hue, hue), rng.Range(-hue, hue));
        return colour * k + shift;
    }
}
