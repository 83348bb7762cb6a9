namespace SiteTour.Platform.Scan.Import;

/// <summary>One level of a texture pyramid: RGBA8 pixels, top row first.</summary>
public sealed record TextureLevel(int Width, int Height, byte[] Pixels);

/// <summary>
/// Cuts a picture into the levels a .scan file stores: each level half the one before (sides rounded down,
/// never below one), every texel the mean of the 2x2 texels above it (an odd last row or column is
/// folded into its neighbour by clamping), down to 1x1. Levels larger than the size cap are made on the way
/// down and not kept, so an 8192 picture under a 4096 cap is stored from 4096.
/// </summary>
public static class TexturePyramid
{
    /// <summary>The largest stored side when the author sets none: 4096 (64 MB a level, 85 MB with its smaller levels).</summary>
    public const int DefaultMaxSide = 4096;

    /// <summary>The most pixels a scan's source picture may have: 8192x8192 (256 MB decoded).</summary>
    public const long MaxSourcePixels = 8192L * 8192;

    /// <summary>Calls <paramref name="keep"/> with each stored level, largest first; at most two levels are held at once.</summary>
    public static void Build(int width, int height, byte[] pixels, int maxSide, Action<TextureLevel> keep)
    {
        if (maxSide < 1) throw new ArgumentOutOfRangeException(nameof(maxSide), "the size cap must be at least one pixel");
        var level = new TextureLevel(width, height, pixels);
        while (true)
        {
            if (level.Width <= maxSide && level.Height <= maxSide) keep(level);
            if (level.Width == 1 && level.Height == 1) return;
            level = Halve(level);
        }
    }

    /// <summary>The next level down: half each side (rounded down, at least 1), each texel the mean of its 2x2 block.</summary>
    public static TextureLevel Halve(TextureLevel source)
    {
        int w = System.Math.Max(1, source.Width / 2), h = System.Math.Max(1, source.Height / 2);
        var src = source.Pixels;
        var dst = new byte[w * h * 4];
        int sw = source.Width, sh = source.Height;
        Parallel.For(0, h, y =>
        {
            int y0 = System.Math.Min(2 * y, sh - 1), y1 = System.Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = System.Math.Min(2 * x, sw - 1), x1 = System.Math.Min(2 * x + 1, sw - 1);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                int o = (y * w + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        });
        return new TextureLevel(w, h, dst);
    }

    /// <summary>
    /// Texels of a <paramref name="width"/> x <paramref name="height"/> picture per unit of surface length,
    /// from the ratio of the triangles' area in the picture to their area in space.
    /// </summary>
    public static float Density(float[] positions, float[] uvs, uint[] indices, int width, int height)
    {
        double space = 0, picture = 0;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            uint a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var pa = new System.Numerics.Vector3(positions[a * 3], positions[a * 3 + 1], positions[a * 3 + 2]);
            var pb = new System.Numerics.Vector3(positions[b * 3], positions[b * 3 + 1], positions[b * 3 + 2]);
            var pc = new System.Numerics.Vector3(positions[c * 3], positions[c * 3 + 1], positions[c * 3 + 2]);
            space += System.Numerics.Vector3.Cross(pb - pa, pc - pa).Length();
            float ux = uvs[b * 2] - uvs[a * 2], uy = uvs[b * 2 + 1] - uvs[a * 2 + 1];
            float vx = uvs[c * 2] - uvs[a * 2], vy = uvs[c * 2 + 1] - uvs[a * 2 + 1];
            picture += System.Math.Abs(ux * vy - uy * vx) * (double)width * height;
        }
        // A texture laid on nothing of any size: one texel a unit keeps the streamer's sums finite.
        return space > 0 && picture > 0 ? (float)System.Math.Sqrt(picture / space) : 1f;
    }
}
