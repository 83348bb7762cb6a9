namespace SiteTour.Platform.Media;

/// <summary>
/// Decodes JPEG frames straight into a caller's RGBA8 buffer (top row first). One instance serves one
/// thread at a time; <see cref="JpegDecoderChoice"/> picks the implementation. Frames that leave out the
/// Huffman tables, as camera Motion-JPEG often does, decode with the standard tables.
/// </summary>
public abstract class JpegFrameDecoder : IDisposable
{
    /// <summary>What decodes, for the log.</summary>
    public abstract string Name { get; }

    /// <summary>
    /// Decodes into <paramref name="rgba"/> (width × height × 4 bytes) or gives the reason it could not. A frame
    /// whose declared size is not the clip's is refused before any pixel is decoded.
    /// </summary>
    public string? Decode(ReadOnlySpan<byte> jpeg, int width, int height, byte[] rgba)
    {
        long bytes = (long)width * height * 4;
        if (width <= 0 || height <= 0 || rgba.Length != bytes) return $"the frame buffer holds {rgba.Length} bytes, not {bytes}";
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return "the frame is not a JPEG picture";
        return DecodeChecked(jpeg, width, height, rgba);
    }

    /// <summary>Decodes a frame that starts like a JPEG into a buffer of exactly the clip's size.</summary>
    protected abstract string? DecodeChecked(ReadOnlySpan<byte> jpeg, int width, int height, byte[] rgba);

    protected static string SizeMismatch(int frameWidth, int frameHeight, int width, int height) =>
        $"the frame is {frameWidth}x{frameHeight}, the clip {width}x{height}";

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
