/*
 * Compares the JPEG frame decoders with each other and checks damaged frames and frames without
 * Huffman tables. Decode fills the caller's RGBA buffer and returns null on success or a reason on
 * failure. AvailableDecoders yields the Skia decoder, and the libturbojpeg one where that library
 * loads; the tests dispose of each decoder they take. Where a reference picture is needed, Skia
 * makes it from the intact JPEG.
 */
using SiteTour.Platform.Media;

namespace SiteTour.Tests.Media;

public class JpegFrameDecoderTests
{
    private const int Width = 64, Height = 36;

    [TurboJpegFact]
    public void The_system_library_and_the_fallback_decode_the_committed_clip_to_the_same_pictures()
    {
        var frames = CommittedFrames();
        // The attribute skips this test when TryLoad gives null, which is what permits the first
        // null-forgiving mark.
        using var native = TurboJpegLibrary.TryLoad(out _)!.CreateDecoder()!;
        using var fallback = new SkiaJpegFrameDecoder();
        var a = new byte[Width * Height * 4];
        var b = new byte[Width * Height * 4];
        foreach (var jpeg in frames)
        {
            Assert.Null(native.Decode(jpeg, Width, Height, a));
            Assert.Null(fallback.Decode(jpeg, Width, Height, b));
            // Bytes may differ by up to 3 levels, which leaves room for rounding between two
            // decoders.
            Assert.InRange(a.Zip(b).Max(p => System.Math.Abs(p.First - p.Second)), 0, 3);
            // Alpha is byte 3 of each pixel and must be exactly 255; the tolerance above would let
            // 252 through.
            Assert.All(Enumerable.Range(0, Width * Height), i => Assert.Equal(255, a[i * 4 + 3]));
        }
        // Two flat pictures would also agree with each other, so the last frame must hold more
        // than 16 different byte values.
        Assert.True(a.Distinct().Count() > 16, "the test pattern decoded to a flat picture");
    }

    /// <summary>Every decoder there is refuses a damaged frame with a reason, and decodes the next good frame rightly.</summary>
    [Theory]
    [InlineData("cut short", "")]
    [InlineData("cut in the header", "")]
    [InlineData("other size", "the frame is 64x36, the clip 65x36")]
    [InlineData("not a JPEG", "not a JPEG picture")]
    public void A_damaged_frame_fails_alone(string damage, string reason)
    {
        var good = CommittedFrames()[3];
        // Ranges on an array copy, so good stays whole for the second decode. Dropping two bytes
        // removes the JPEG start marker; "other size" keeps the good bytes and only asks for
        // another width.
        var bad = damage switch
        {
            "cut short" => good[..(good.Length * 9 / 10)],
            "cut in the header" => good[..40],
            "not a JPEG" => good[2..],
            _ => good,
        };
        int width = damage == "other size" ? Width + 1 : Width;
        var expected = new byte[Width * Height * 4];
        using (var reference = new SkiaJpegFrameDecoder()) Assert.Null(reference.Decode(good, Width, Height, expected));

        foreach (var decoder in AvailableDecoders())
        {
            using (decoder)
            {
                // The buffer fits the width asked for (65 x 36 x 4 = 9360 bytes), so a refusal
                // concerns the picture and not the buffer.
                var error = decoder.Decode(bad, width, Height, new byte[width * Height * 4]);
                Assert.NotNull(error);
                Assert.Contains(reason, error);
                var rgba = new byte[Width * Height * 4];
                // Uses the same decoder instance again, so state left over from the failed frame
                // would show here.
                Assert.Null(decoder.Decode(good, Width, Height, rgba));
                Assert.InRange(rgba.Zip(expected).Max(p => System.Math.Abs(p.First - p.Second)), 0, 3);
            }
        }
    }

    /// <summary>
    /// Camera Motion-JPEG leaves out the Huffman tables and means the standard ones, also after a frame that
    /// carried tables of its own (the committed clip's frames do).
    /// </summary>
    [Fact]
    public void A_frame_without_Huffman_tables_decodes_with_the_standard_ones()
    {
        var rgb = new byte[Width * Height * 3];
        // A varied pattern with values 0 to 250; for example i = 36 gives 252 % 251 = 1.
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7 % 251);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        var withTables = ms.ToArray();
        var withoutTables = WithoutHuffmanTables(withTables);
        // If no table had been removed, the comparison below would prove nothing.
        Assert.True(withoutTables.Length < withTables.Length);
        var expected = new byte[Width * Height * 4];
        using (var reference = new SkiaJpegFrameDecoder()) Assert.Null(reference.Decode(withTables, Width, Height, expected));

        foreach (var decoder in AvailableDecoders())
        {
            using (decoder)
            {
                Assert.Null(decoder.Decode(CommittedFrames()[0], Width, Height, new byte[Width * Height * 4]));
                var rgba = new byte[Width * Height * 4];
                Assert.Null(decoder.Decode(withoutTables, Width, Height, rgba));
                // No tolerance here: each byte must equal the picture decoded from the JPEG that
                // kept its tables.
                Assert.True(rgba.AsSpan().SequenceEqual(expected), decoder.Name + " used other tables");
            }
        }
    }

    [Fact]
    public void The_engine_says_once_how_it_decodes_video_frames()
    {
        using var f = new MediaFixture();
        f.WriteLevels("a.avi", 2);
        f.WriteLevels("b.avi", 2);
        f.Player(f.Load("a.avi")!).Play();
        f.Player(f.Load("b.avi")!).Play();
        // Two players run in one engine, so a message logged for each player would appear twice
        // and fail Single.
        f.Engine.RunFrame(0.1f);

        var line = Assert.Single(f.Log, l => l.Contains("video frames decode with", StringComparison.Ordinal));
        Assert.Contains(TurboJpegLibrary.TryLoad(out _) != null ? "libturbojpeg" : "SkiaSharp", line);
    }

    private static List<byte[]> CommittedFrames()
    {
        var bytes = File.ReadAllBytes(MediaFixture.Fixture("video/tiny.avi"));
        using var s = new MemoryStream(bytes);
        // Frame offsets count from the start of the file, so they index the byte array directly;
        // each frame is copied out.
        return AviReader.Read(s).Frames.Select(f => bytes.AsSpan((int)f.Offset, f.Size).ToArray()).ToList();
    }

    /// <summary>The JPEG with its Huffman table segments taken out of the header.</summary>
    private static byte[] WithoutHuffmanTables(byte[] jpeg)
    {
        var kept = new List<byte>(jpeg[..2]);
        int p = 2;
        // Walks the header segments up to the start-of-scan marker, 0xDA. The coded picture data
        // behind it has no segment lengths to follow, so it is copied whole after the loop.
        while (jpeg[p + 1] != 0xDA)
        {
            // The big-endian length counts its own two bytes but not the marker's two: 0x01A2 is
            // 418, so the step is 420.
            int length = 2 + ((jpeg[p + 2] << 8) | jpeg[p + 3]);
            if (jpeg[p + 1] != 0xC4) kept.AddRange(jpeg[p..(p + length)]);
            p += length;
        }
        kept.AddRange(jpeg[p..]);
        return kept.ToArray();
    }

    /// <summary>
    /// Each decoder is created only when the loop reaches it, and the caller must dispose of it.
    /// </summary>
    private static IEnumerable<JpegFrameDecoder> AvailableDecoders()
    {
        yield return new SkiaJpegFrameDecoder();
        if (TurboJpegLibrary.TryLoad(out _)?.CreateDecoder() is { } native) yield return native;
    }
}
