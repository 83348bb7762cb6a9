/*
 * Checks that PictureDecoder turns damaged or oversized pictures into a ContentException quickly
 * and with little memory, and that good JPEG and PNG files decode the right way up. The bad cases
 * pass through DecodeWithinBudget, which returns the exception and the bytes allocated so that the
 * test can judge both. Inputs are fixture files, a small PNG with a changed header, or bytes made
 * on the spot.
 */
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Render;
using SkiaSharp;

namespace SiteTour.Tests.Render;

public sealed class BadPictureTests
{
    /// <summary>Decodes on a worker so a decoder that spins fails the test instead of hanging it.</summary>
    private static (Exception? Error, long Allocated) DecodeWithinBudget(byte[] bytes, string file)
    {
        // The allocation counter belongs to the current thread, so both readings are taken inside
        // the worker, around the decode. The exception is returned as a value, because Wait would
        // otherwise rethrow it wrapped in an AggregateException.
        var work = Task.Run(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { PictureDecoder.Decode(bytes, file); return ((Exception?)null, GC.GetAllocatedBytesForCurrentThread() - before); }
            catch (Exception ex) { return (ex, GC.GetAllocatedBytesForCurrentThread() - before); }
        });
        Assert.True(work.Wait(TimeSpan.FromSeconds(5)), file + " did not come back");
        return work.Result;
    }

    /// <summary>
    /// In a PNG the width follows the 8-byte signature, the 4-byte chunk length and the 4-byte
    /// chunk type, hence offset 16, with the height at 20, both big-endian. The picture data stays
    /// that of a single pixel.
    /// </summary>
    private static byte[] PngHeaderClaiming(int width, int height)
    {
        var png = TestFiles.Png(1, 1, new byte[] { 1, 2, 3, 255 });
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// Each size case aims at a different check: 8000 x 4000 is 32,000,000 pixels, under the limit,
    /// so the missing data is what fails; 20000 breaks the limit on a side; 8192 x 8192 has allowed
    /// sides but 67,108,864 pixels.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadPictures => new()
    {
        { "hang-truncated-app0.jpg", () => File.ReadAllBytes(TestFiles.Fixture("bad-input/hang-truncated-app0.jpg")), "truncated JPEG" },
        { "hang-interlaced-long-chunk.png", () => File.ReadAllBytes(TestFiles.Fixture("bad-input/hang-interlaced-long-chunk.png")), "past the end of the file" },
        { "huge-declared-size.png", () => File.ReadAllBytes(TestFiles.Fixture("bad-input/huge-declared-size.png")), "PNG" },
        { "claims-8000x4000.png", () => PngHeaderClaiming(8000, 4000), "holds only" },
        { "claims-20000x10.png", () => PngHeaderClaiming(20000, 10), "outside 1..16384" },
        { "claims-8192x8192.png", () => PngHeaderClaiming(8192, 8192), "more than 33554432 pixels" },
        { "cut-short.png", () => TestFiles.Png(4, 4, new byte[64])[..50], "truncated PNG" },
        { "text.jpg", () => "not a picture"u8.ToArray(), "not a PNG or JPEG" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void BadPicturesComeBackAsAClearErrorQuicklyAndSmall(string file, Func<byte[]> bytes, string message)
    {
        var (error, allocated) = DecodeWithinBudget(bytes(), "Resources/pictures/" + file);
        var content = Assert.IsType<ContentException>(error);
        Assert.Equal("Resources/pictures/" + file, content.File);
        Assert.Contains(message, content.Message);
        // An RGBA buffer for the claimed 8000 x 4000 would take 128,000,000 bytes, so this bound
        // shows that the decoder refuses before allocating it.
        Assert.True(allocated < 1_000_000, $"{file}: {allocated} bytes allocated");
    }

    [Fact]
    public void JpegAndPngPicturesDecodeTopRowFirst()
    {
        // Red over blue, 16x16, in both formats.
        using var bitmap = new SKBitmap(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                bitmap.SetPixel(x, y, y < 8 ? SKColors.Red : SKColors.Blue);
        foreach (var format in new[] { SKEncodedImageFormat.Jpeg, SKEncodedImageFormat.Png })
        {
            using var encoded = bitmap.Encode(format, 95);
            var texture = PictureDecoder.Decode(encoded.ToArray(), "p");
            Assert.Equal((16, 16), (texture.Width, texture.Height));
            // Rows 2 and 13 lie well away from the colour change at row 8, and the thresholds
            // leave room for JPEG loss.
            Assert.True(texture.GetPixel(8, 2).R > 0.9f && texture.GetPixel(8, 2).B < 0.1f, format + " top");
            Assert.True(texture.GetPixel(8, 13).B > 0.9f && texture.GetPixel(8, 13).R < 0.1f, format + " bottom");
        }
    }
}
