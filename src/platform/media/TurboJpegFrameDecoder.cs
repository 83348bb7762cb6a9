using System.Runtime.InteropServices;

namespace SiteTour.Platform.Media;

/// <summary>
/// Decodes through the system's libturbojpeg, straight into the frame buffer with no copy of the frame's
/// bytes. The header is read first and a frame whose size is not the clip's is refused, so the library only
/// ever writes width × height × 4 bytes into a buffer of that size. A failure comes back as the frame's error.
/// </summary>
public sealed class TurboJpegFrameDecoder : JpegFrameDecoder
{
    private const int PixelFormatRgba = 7;
    private const int ErrorIsWarning = 0;
    // Bounds the work a progressive frame with an absurd number of scans can cause.
    private const int FlagLimitScans = 32768;

    private readonly TurboJpegLibrary _library;
    private readonly object _lock = new();
    private TurboJpegHandle? _handle;
    private bool _handleHasTables;
    private bool _disposed;

    internal TurboJpegFrameDecoder(TurboJpegLibrary library, TurboJpegHandle handle)
    {
        _library = library;
        _handle = handle;
    }

    public override string Name => "libturbojpeg";

    protected override string? DecodeChecked(ReadOnlySpan<byte> jpeg, int width, int height, byte[] rgba)
    {
        // A handle keeps the Huffman tables of the frames it decoded; a frame without tables of its own must
        // get the standard ones, as it does through SkiaSharp, not whatever the frame before it carried.
        bool hasTables = HasHuffmanTables(jpeg);
        if (!hasTables && _handleHasTables && _handle is { } used) Retire(used);
        var handle = CurrentHandle();
        if (handle == null) return "libturbojpeg cannot make a decoder";
        _handleHasTables |= hasTables;
        var error = Decode(handle, jpeg, width, height, rgba, out bool callFailed);
        // A call that failed can leave the handle halfway through a picture, which garbles every later
        // frame; the next frame gets a fresh one.
        if (callFailed) Retire(handle);
        return error;
    }

    private string? Decode(TurboJpegHandle handle, ReadOnlySpan<byte> jpeg, int width, int height, byte[] rgba, out bool callFailed)
    {
        ref byte source = ref MemoryMarshal.GetReference(jpeg);
        var size = new CULong((nuint)jpeg.Length);
        // A warning (stray bytes before a marker, damaged scan data) is a fault the library steps over, as
        // SkiaSharp does; only a fatal error ends the frame.
        callFailed = _library.DecompressHeader(handle, ref source, size, out int w, out int h, out _, out _) != 0;
        if (callFailed && (!LastWasWarning(handle) || w <= 0 || h <= 0)) return "the frame's header cannot be read: " + LastError(handle);
        if (w != width || h != height) return SizeMismatch(w, h, width, height);
        if (_library.Decompress(handle, ref source, size, ref rgba[0], width, width * 4, height, PixelFormatRgba, FlagLimitScans) == 0)
            return null;
        callFailed = true;
        if (!LastWasWarning(handle)) return "the frame cannot be decoded: " + LastError(handle);
        // A frame cut short decodes with its missing rows filled in; SkiaSharp refuses it, and so do we.
        return EndsWithEndOfImage(jpeg) ? null : "the frame is cut short: " + LastError(handle);
    }

    private TurboJpegHandle? CurrentHandle()
    {
        lock (_lock)
        {
            if (_disposed) return null;
            if (_handle == null) _handleHasTables = false;
            return _handle ??= _library.CreateHandle();
        }
    }

    private void Retire(TurboJpegHandle handle)
    {
        lock (_lock)
        {
            if (_handle == handle) _handle = null;
        }
        handle.Dispose();
    }

    private bool LastWasWarning(TurboJpegHandle handle) => _library.ErrorCode(handle) == ErrorIsWarning;

    private string LastError(TurboJpegHandle handle) => Marshal.PtrToStringUTF8(_library.ErrorText(handle)) ?? "unknown error";

    /// <summary>True when a Huffman table segment comes before the start of the scan (a walk over the header's segments).</summary>
    private static bool HasHuffmanTables(ReadOnlySpan<byte> jpeg)
    {
        int p = 2;
        while (p + 4 <= jpeg.Length && jpeg[p] == 0xFF)
        {
            byte marker = jpeg[p + 1];
            if (marker == 0xFF) { p++; continue; }
            if (marker == 0xC4) return true;
            if (marker == 0xDA) return false;
            p += 2 + ((jpeg[p + 2] << 8) | jpeg[p + 3]);
        }
        return false;
    }

    /// <summary>True when the data ends with the end-of-image marker (after any zero or 0xFF padding).</summary>
    private static bool EndsWithEndOfImage(ReadOnlySpan<byte> jpeg)
    {
        int end = jpeg.Length;
        while (end > 0 && jpeg[end - 1] is 0x00 or 0xFF) end--;
        return end >= 2 && jpeg[end - 1] == 0xD9 && jpeg[end - 2] == 0xFF;
    }

    /// <summary>May run on another thread while a frame decodes: the handle is freed when that call returns.</summary>
    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        TurboJpegHandle? handle;
        lock (_lock)
        {
            _disposed = true;
            handle = _handle;
            _handle = null;
        }
        handle?.Dispose();
    }
}
