using System.Buffers.Binary;

namespace SiteTour.Platform.Render;

/// <summary>
/// What a PNG or JPEG file declares about itself, checked against the file's own length and the picture
/// limits before any pixel is decoded: every PNG chunk and JPEG segment must end inside the file, the size
/// must be within <see cref="PictureDecoder.MaxPixels"/> and <see cref="Texture.MaxSide"/>, and a PNG must
/// hold enough compressed data for the size it claims. A file that lies about itself is refused here, so
/// the decoder never allocates for, or waits on, data that is not there.
/// </summary>
internal readonly record struct PictureHeader(int Width, int Height)
{
    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Deflate cannot shrink data by more than about 1032:1; a PNG claiming more pixels than its
    // compressed data can hold is lying about its size.
    private const long DeflateMaxRatio = 1032;

    /// <summary>The declared size, or the reason the file cannot be a sound picture.</summary>
    public static PictureHeader Read(ReadOnlySpan<byte> bytes, out string? problem) => Read(bytes, PictureDecoder.MaxPixels, out problem);

    /// <summary>As <see cref="Read(ReadOnlySpan{byte}, out string?)"/>, with a limit of its own on the pixel count.</summary>
    public static PictureHeader Read(ReadOnlySpan<byte> bytes, long maxPixels, out string? problem)
    {
        if (bytes.StartsWith(PngSignature)) return ReadPng(bytes, maxPixels, out problem);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8) return ReadJpeg(bytes, maxPixels, out problem);
        problem = "not a PNG or JPEG picture";
        return default;
    }

    private static PictureHeader ReadPng(ReadOnlySpan<byte> bytes, long maxPixels, out string? problem)
    {
        int at = PngSignature.Length;
        PictureHeader header = default;
        long rawBytes = 0, compressed = 0;
        bool first = true;
        while (true)
        {
            if (bytes.Length - at < 12) { problem = "truncated PNG: the file ends before its end chunk"; return default; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            var type = bytes.Slice(at + 4, 4);
            if (length > (uint)(bytes.Length - at - 12))
            {
                problem = $"truncated PNG: chunk '{Ascii(type)}' at byte {at} declares {length} bytes, past the end of the file";
                return default;
            }
            var data = bytes.Slice(at + 8, (int)length);
            at += 12 + (int)length;

            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) { problem = "broken PNG: the first chunk is not a 13-byte header"; return default; }
                header = new PictureHeader((int)System.Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue),
                                           (int)System.Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue));
                if (!header.IsWithinLimits(maxPixels, out problem)) return default;
                int bitsPerPixel = PngBitsPerPixel(data[8], data[9]);
                if (bitsPerPixel == 0) { problem = $"broken PNG: bit depth {data[8]} with colour type {data[9]} is not a PNG pixel format"; return default; }
                // Each row is a filter byte and its packed pixels; interlacing only adds to this.
                rawBytes = header.Height * (1 + ((long)header.Width * bitsPerPixel + 7) / 8);
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8)) compressed += length;
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (compressed == 0) { problem = "broken PNG: no picture data"; return default; }
        if (compressed * DeflateMaxRatio < rawBytes)
        {
            problem = $"broken PNG: it declares {header.Width}x{header.Height} pixels but holds only {compressed} bytes of picture data";
            return default;
        }
        problem = null;
        return header;
    }

    private static int PngBitsPerPixel(byte depth, byte colourType) => (colourType, depth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => depth,
        (3, 1 or 2 or 4 or 8) => depth,
        (2, 8 or 16) => depth * 3,
        (4, 8 or 16) => depth * 2,
        (6, 8 or 16) => depth * 4,
        _ => 0,
    };

    private static PictureHeader ReadJpeg(ReadOnlySpan<byte> bytes, long maxPixels, out string? problem)
    {
        int at = 2;
        PictureHeader header = default;
        bool sized = false;
        while (true)
        {
            // Stray bytes between segments are skipped, as decoders do; fill bytes (0xFF) before a marker too.
            while (at < bytes.Length && bytes[at] != 0xFF) at++;
            while (at < bytes.Length && bytes[at] == 0xFF) at++;
            if (at >= bytes.Length) { problem = "truncated JPEG: the file ends inside a marker"; return default; }
            byte marker = bytes[at++];
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) continue; // stand-alone markers
            if (marker == 0xD9) { problem = "broken JPEG: the file ends before its picture data"; return default; }
            if (bytes.Length - at < 2) { problem = $"truncated JPEG: segment 0x{marker:X2} at byte {at - 2} has no length"; return default; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            if (length < 2 || length > bytes.Length - at)
            {
                problem = $"truncated JPEG: segment 0x{marker:X2} at byte {at - 2} declares {length} bytes, past the end of the file";
                return default;
            }
            var segment = bytes.Slice(at + 2, length - 2);
            at += length;
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (segment.Length < 6) { problem = "broken JPEG: frame header too short"; return default; }
                header = new PictureHeader(BinaryPrimitives.ReadUInt16BigEndian(segment[3..]), BinaryPrimitives.ReadUInt16BigEndian(segment[1..]));
                if (!header.IsWithinLimits(maxPixels, out problem)) return default;
                sized = true;
            }
            else if (marker == 0xDA)
            {
                if (!sized) { problem = "broken JPEG: picture data before the frame header"; return default; }
                if (at >= bytes.Length) { problem = "truncated JPEG: no picture data after the scan header"; return default; }
                problem = null;
                return header;
            }
        }
    }

    private bool IsWithinLimits(long maxPixels, out string? problem)
    {
        problem = null;
        if (Width <= 0 || Height <= 0 || Width > Texture.MaxSide || Height > Texture.MaxSide)
            problem = $"picture size {Width}x{Height} is outside 1..{Texture.MaxSide} pixels a side";
        else if ((long)Width * Height > maxPixels)
            problem = $"picture size {Width}x{Height} is more than {maxPixels} pixels";
        return problem == null;
    }

    private static string Ascii(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[type.Length];
        for (int i = 0; i < type.Length; i++) chars[i] = type[i] is >= 32 and < 127 ? (char)type[i] : '?';
        return new string(chars);
    }
}
