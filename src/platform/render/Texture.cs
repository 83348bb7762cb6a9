using SiteTour.Platform.Content;

namespace SiteTour.Platform.Render;

/// <summary>
/// A picture in memory: RGBA8 pixels, four bytes a pixel, the top row first. Loaded from .png/.jpg or
/// created at run time (video frames); whoever changes <see cref="Pixels"/> calls
/// <see cref="MarkChanged"/> so the backend uploads it again.
/// </summary>
public sealed class Texture : Asset
{
    /// <summary>The largest side accepted, in pixels; bigger pictures are refused when loaded.</summary>
    public const int MaxSide = 16384;

    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSide}");
        Width = width;
        Height = height;
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels, got {pixels.Length}", nameof(pixels));
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8, row by row from the top row down.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by every change of the pixels; a backend compares it with the version it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Copies a whole frame of RGBA8 pixels (top row first) and bumps the version.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length)
            throw new ArgumentException($"expected {Pixels.Length} bytes of RGBA pixels, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(Pixels);
        Version++;
    }

    /// <summary>Call after writing into <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Math.Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Math.Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }
}
