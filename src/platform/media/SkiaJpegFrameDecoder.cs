/*
 * Decodes one JPEG through Skia by copying its bytes, checking the header's size against the
 * clip's and writing opaque RGBA pixels into the caller's array.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace SiteTour.Platform.Media;

/// <summary>The JPEG decoder that is always there: SkiaSharp's codec, used when the system library is missing.</summary>
public sealed class SkiaJpegFrameDecoder : JpegFrameDecoder
{
    public override string Name => "SkiaSharp";

    protected override string? DecodeChecked(ReadOnlySpan<byte> jpeg, int width, int height, byte[] rgba)
    {
        using var data = SKData.CreateCopy(jpeg);
        using var codec = SKCodec.Create(data);
        if (codec == null) return "the frame is not a JPEG picture Skia can read";
        if (codec.Info.Width != width || codec.Info.Height != height) return SizeMismatch(codec.Info.Width, codec.Info.Height, width, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        SKCodecResult result;
        // GetPixels writes through a raw address, so the array is pinned to keep the garbage
        // collector from moving it meanwhile.
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try { result = codec.GetPixels(info, pin.AddrOfPinnedObject()); }
        finally { pin.Free(); }
        // Incomplete input counts as a failure too, even if some rows were already written.
        return result is SKCodecResult.Success ? null : $"the frame cannot be decoded ({result})";
    }
}
