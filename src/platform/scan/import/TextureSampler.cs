/*
 * Blends a picture's colour at a texture coordinate: Sample picks the four texels around the
 * point, Texel fetches each with wrap-around, and three lerps mix them.
 */
using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan.Import;

/// <summary>A picture's colour at a texture coordinate (wrapped, bilinear), for baking textures into vertex colours.</summary>
public static class TextureSampler
{
    public static Color Sample(Texture texture, Vector2 uv)
    {
        int w = texture.Width, h = texture.Height;
        // An empty picture must stop here, since Texel takes remainders by w and h.
        if (w == 0 || h == 0 || !float.IsFinite(uv.X) || !float.IsFinite(uv.Y)) return Color.White;
        var pixels = texture.Pixels;
        // Texel centres sit at half steps: with w = 4, u = 0 gives x = -0.5, an equal mix of
        // columns -1 and 0.
        float x = (uv.X - MathF.Floor(uv.X)) * w - 0.5f, y = (uv.Y - MathF.Floor(uv.Y)) * h - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Texel(pixels, w, h, x0, y0);
        var b = Texel(pixels, w, h, x0 + 1, y0);
        var c = Texel(pixels, w, h, x0, y0 + 1);
        var d = Texel(pixels, w, h, x0 + 1, y0 + 1);
        var top = Vector4.Lerp(a, b, fx);
        var bottom = Vector4.Lerp(c, d, fx);
        var v = Vector4.Lerp(top, bottom, fy) / 255f;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    private static Vector4 Texel(byte[] pixels, int w, int h, int x, int y)
    {
        // % keeps the sign, so w is added: -1 with w = 4 becomes 3.
        x = ((x % w) + w) % w;
        y = ((y % h) + h) % h;
        int i = (y * w + x) * 4;
        return new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}
