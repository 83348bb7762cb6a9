using System.Runtime.InteropServices;
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;
using SkiaSharp;

namespace SiteTour.Platform.Render;

/// <summary>
/// Decodes PNG and JPEG bytes into a texture (RGBA8, top row first). The file's declared structure is
/// checked first (<see cref="PictureHeader"/>); the pixels are then decoded by a codec hardened against
/// malformed files, straight into the texture's array.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The most pixels a picture may have: 8192x4096 (128 MB decoded).</summary>
    public const long MaxPixels = 8192L * 4096;

    /// <summary>
    /// Decodes a picture or throws a <see cref="ContentException"/> naming <paramref name="file"/>. The
    /// texture keeps the (compressed) bytes, so it can release its pixels and decode them again.
    /// </summary>
    public static Texture Decode(byte[] bytes, string file) => Decode(bytes, file, MaxPixels);

    /// <summary>As <see cref="Decode(byte[], string)"/> with a pixel limit of its own (a scan's texture at import).</summary>
    public static Texture Decode(byte[] bytes, string file, long maxPixels)
    {
        var pixels = DecodePixels(bytes, file, maxPixels, out int width, out int height);
        return new Texture(width, height, pixels, () => DecodePixels(bytes, file, maxPixels, out _, out _));
    }

    /// <summary>
    /// Checks a picture's structure now and decodes its pixels when they are first read (a picture that
    /// may never be shown); throws a <see cref="ContentException"/> naming <paramref name="file"/>.
    /// </summary>
    public static Texture DecodeWhenRead(byte[] bytes, string file)
    {
        var header = PictureHeader.Read(bytes, out var problem);
        if (problem != null) throw new ContentException(file, 0, problem);
        return new Texture(header.Width, header.Height, null, () => DecodePixels(bytes, file, MaxPixels, out _, out _));
    }

    private static byte[] DecodePixels(byte[] bytes, string file, long maxPixels, out int width, out int height)
    {
        var header = PictureHeader.Read(bytes, maxPixels, out var problem);
        if (problem != null) throw new ContentException(file, 0, problem);

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new ContentException(file, 0, "cannot decode picture: not a PNG or JPEG picture");
        if (codec.Info.Width != header.Width || codec.Info.Height != header.Height)
            throw new ContentException(file, 0, "cannot decode picture: its headers disagree about its size");

        var info = new SKImageInfo(header.Width, header.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        SKCodecResult result;
        var pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try { result = codec.GetPixels(info, pinned.AddrOfPinnedObject()); }
        finally { pinned.Free(); }
        if (result != SKCodecResult.Success)
            throw new ContentException(file, 0, result == SKCodecResult.IncompleteInput
                ? "cannot decode picture: truncated data" : "cannot decode picture: " + result);
        width = header.Width;
        height = header.Height;
        return pixels;
    }
}
