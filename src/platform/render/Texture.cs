using SiteTour.Platform.Content;

namespace SiteTour.Platform.Render;

/// <summary>
/// A picture in memory: RGBA8 pixels, four bytes a pixel, the top row first. Loaded from .png/.jpg or
/// created at run time (video frames); whoever changes <see cref="Pixels"/> calls
/// <see cref="MarkChanged"/> so the backend uploads it again. A picture loaded from a file can drop its
/// pixels (<see cref="ReleasePixels"/>, once they are on the GPU) and decodes them again when next read.
/// </summary>
public sealed class Texture : Asset
{
    /// <summary>The largest side accepted, in pixels; bigger pictures are refused when loaded.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// A texture of <paramref name="pixels"/> (black and clear when null). A picture gives
    /// <paramref name="decode"/>, which produces its pixels again after they were released; with
    /// <paramref name="pixels"/> null they are decoded when first read.
    /// </summary>
    public Texture(int width, int height, byte[]? pixels = null, Func<byte[]>? decode = null)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSide}");
        Width = width;
        Height = height;
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels, got {pixels.Length}", nameof(pixels));
        _pixels = pixels ?? (decode == null ? new byte[width * height * 4] : null);
        _decode = decode;
    }

    /// <summary>
    /// A texture with its smaller levels made already (a stored mip pyramid): each level half the one
    /// before, rounded down, down to 1x1. The backend uploads these instead of making its own.
    /// </summary>
    public Texture(int width, int height, byte[] pixels, IReadOnlyList<byte[]> smallerLevels) : this(width, height, pixels)
    {
        int w = width, h = height;
        for (int i = 0; i < smallerLevels.Count; i++)
        {
            w = System.Math.Max(1, w / 2);
            h = System.Math.Max(1, h / 2);
            if (smallerLevels[i].Length != w * h * 4)
                throw new ArgumentException($"level {i + 1} should hold {w * h * 4} bytes for {w}x{h}, it holds {smallerLevels[i].Length}", nameof(smallerLevels));
        }
        if (w != 1 || h != 1) throw new ArgumentException($"the levels end at {w}x{h}, not 1x1", nameof(smallerLevels));
        SmallerLevels = smallerLevels;
        long bytes = pixels.Length;
        for (int i = 0; i < smallerLevels.Count; i++) bytes += smallerLevels[i].Length;
        _storedBytes = bytes;
    }

    private byte[]? _pixels;
    private readonly Func<byte[]>? _decode;
    private readonly long _storedBytes;

    /// <summary>The stored smaller levels (see the constructor that takes them), or null when the backend makes its own.</summary>
    public IReadOnlyList<byte[]>? SmallerLevels { get; }

    /// <summary>Bytes of pixels with every level, stored or made: what the picture takes on the GPU.</summary>
    public long GpuBytes => SmallerLevels == null ? Width * (long)Height * 16 / 3 : _storedBytes;

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8, row by row from the top row down; decoded again here if they were released.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixels == null)
            {
                var decoded = _decode!();
                if (decoded.Length != Width * Height * 4)
                    throw new InvalidOperationException($"the picture decoded to {decoded.Length} bytes, not {Width * Height * 4}");
                _pixels = decoded;
                UnloadRequested = false;
            }
            return _pixels;
        }
    }

    /// <summary>True while the pixels are held in memory.</summary>
    public bool HasPixels => _pixels != null;

    /// <summary>True for a picture that can decode its pixels again, whose pixels were never changed.</summary>
    public bool CanReleasePixels => _decode != null && Version == 0;

    /// <summary>
    /// Set by <see cref="Unload"/> until the pixels are read again: the backend then drops its copy as soon
    /// as the texture is no longer drawn.
    /// </summary>
    public bool UnloadRequested { get; private set; }

    /// <summary>Drops the pixels in memory if they can be decoded again (<see cref="CanReleasePixels"/>).</summary>
    public void ReleasePixels()
    {
        if (CanReleasePixels) _pixels = null;
    }

    /// <summary>Releases the pixels and asks the backend to free its copy once the texture is not drawn.</summary>
    public void Unload()
    {
        ReleasePixels();
        UnloadRequested = true;
    }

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
