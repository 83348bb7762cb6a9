using System.Numerics;
using StbImageWriteSharp;

namespace SiteTour.ContentBuilder.Pictures;

/// <summary>An RGB picture in linear 0..1 floats, row 0 at the top (the PNG row order).</summary>
public sealed class Picture
{
    private readonly Vector3[] _pixels;

    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Vector3[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public Vector3 this[int x, int y]
    {
        get => _pixels[y * Width + x];
        set => _pixels[y * Width + x] = value;
    }

    /// <summary>Pixel access that wraps around the edges, for patterns on tiling textures.</summary>
    public Vector3 GetWrapped(int x, int y) => this[Wrap(x, Width), Wrap(y, Height)];

    public void SetWrapped(int x, int y, Vector3 colour) => this[Wrap(x, Width), Wrap(y, Height)] = colour;

    public void Fill(Vector3 colour) => Array.Fill(_pixels, colour);

    /// <summary>Encodes as an 8-bit RGB PNG; the same picture always gives the same bytes.</summary>
    public byte[] ToPng()
    {
        var bytes = new byte[Width * Height * 3];
        for (int i = 0; i < _pixels.Length; i++)
        {
            var c = Vector3.Clamp(_pixels[i], Vector3.Zero, Vector3.One);
            bytes[i * 3] = (byte)MathF.Round(c.X * 255f);
            bytes[i * 3 + 1] = (byte)MathF.Round(c.Y * 255f);
            bytes[i * 3 + 2] = (byte)MathF.Round(c.Z * 255f);
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;
}
