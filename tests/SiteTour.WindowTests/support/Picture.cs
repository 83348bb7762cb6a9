using StbImageSharp;
using StbImageWriteSharp;

namespace SiteTour.WindowTests.Support;

/// <summary>A screenshot read back as RGB pixels, row 0 at the top.</summary>
public sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>Average colour of a rectangle given in fractions of the picture (0..1, y from the top).</summary>
    public (double R, double G, double B) Average(double x0, double y0, double x1, double y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        foreach (var (x, y) in Pixels(x0, y0, x1, y1))
        {
            var c = this[x, y];
            r += c.R; g += c.G; b += c.B; n++;
        }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>Mean absolute difference per channel (0..255) between two pictures of one size over a region in fractions (y from the top).</summary>
    public double MeanDifference(Picture other, double x0, double y0, double x1, double y1)
    {
        double sum = 0;
        int n = 0;
        foreach (var (x, y) in Pixels(x0, y0, x1, y1))
        {
            var (a, b) = (this[x, y], other[x, y]);
            sum += System.Math.Abs(a.R - b.R) + System.Math.Abs(a.G - b.G) + System.Math.Abs(a.B - b.B);
            n += 3;
        }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>The picture shrunk to <paramref name="width"/> × <paramref name="height"/>, each pixel the mean of the block it covers.</summary>
    public Picture Downscaled(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = Average(x / (double)width, y / (double)height, (x + 1) / (double)width, (y + 1) / (double)height);
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
        return new Picture(width, height, rgba);
    }

    /// <summary>How many pixels of two pictures of one size differ by more than <paramref name="threshold"/> (mean of the three channels, 0 to 255).</summary>
    public int CountDiffering(Picture other, double threshold)
    {
        int count = 0;
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            int d = System.Math.Abs(_rgba[i] - other._rgba[i]) + System.Math.Abs(_rgba[i + 1] - other._rgba[i + 1]) + System.Math.Abs(_rgba[i + 2] - other._rgba[i + 2]);
            if (d / 3.0 > threshold) count++;
        }
        return count;
    }

    /// <summary>Where two pictures of one size differ, four times brighter than the difference itself.</summary>
    public Picture DifferenceFrom(Picture other)
    {
        var rgba = new byte[Width * Height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            for (int c = 0; c < 3; c++) rgba[i + c] = (byte)System.Math.Min(255, 4 * System.Math.Abs(_rgba[i + c] - other._rgba[i + c]));
            rgba[i + 3] = 255;
        }
        return new Picture(Width, Height, rgba);
    }

    public void SavePng(string path)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(_rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
    }

    /// <summary>How many distinct colours (quantised to 32 levels a channel) a region holds: 1 for a flat fill.</summary>
    public int ColourCount(double x0, double y0, double x1, double y1)
    {
        var seen = new HashSet<int>();
        foreach (var (x, y) in Pixels(x0, y0, x1, y1))
        {
            var c = this[x, y];
            seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
        }
        return seen.Count;
    }

    /// <summary>The pixels matching a test inside a region, as (x, y) with y from the top.</summary>
    public List<(int X, int Y)> Where(Func<(int R, int G, int B), bool> test, double x0 = 0, double y0 = 0, double x1 = 1, double y1 = 1) =>
        Pixels(x0, y0, x1, y1).Where(p => test(this[p.X, p.Y])).ToList();

    private IEnumerable<(int X, int Y)> Pixels(double x0, double y0, double x1, double y1)
    {
        int ax = (int)(x0 * Width), ay = (int)(y0 * Height);
        int bx = Math.Min(Width, (int)(x1 * Width)), by = Math.Min(Height, (int)(y1 * Height));
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
                yield return (x, y);
    }
}
