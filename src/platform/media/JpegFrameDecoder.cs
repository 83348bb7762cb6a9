using System.Runtime.InteropServices;
using SkiaSharp;

namespace SiteTour.Platform.Media;

/// <summary>
/// Decodes one JPEG picture straight into a caller's RGBA8 buffer (top row first). Frames that leave out
/// the Huffman tables, as camera Motion-JPEG often does, decode with the standard tables.
/// </summary>
public static class JpegFrameDecoder
{
    /// <summary>Decodes into <paramref name="rgba"/> (width × height × 4 bytes) or gives the reason it could not.</summary>
    public static string? Decode(ReadOnlySpan<byte> jpeg, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) return $"the frame buffer holds {rgba.Length} bytes, not {width * height * 4}";
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return "the frame is not a JPEG picture";
        using var data = SKData.CreateCopy(jpeg);
        using var codec = SKCodec.Create(data);
        if (codec == null) return "the frame is not a JPEG picture Skia can read";
        if (codec.Info.Width != width || codec.Info.Height != height)
            return $"the frame is {codec.Info.Width}x{codec.Info.Height}, the clip {width}x{height}";
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        SKCodecResult result;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try { result = codec.GetPixels(info, pin.AddrOfPinnedObject()); }
        finally { pin.Free(); }
        return result is SKCodecResult.Success ? null : $"the frame cannot be decoded ({result})";
    }
}
