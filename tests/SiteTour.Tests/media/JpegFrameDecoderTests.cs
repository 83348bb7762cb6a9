using SiteTour.Platform.Media;

namespace SiteTour.Tests.Media;

public class JpegFrameDecoderTests
{
    private const int Width = 64, Height = 36;

    [TurboJpegFact]
    public void The_system_library_and_the_fallback_decode_the_committed_clip_to_the_same_pictures()
    {
        var frames = CommittedFrames();
        using var native = TurboJpegLibrary.TryLoad(out _)!.CreateDecoder()!;
        using var fallback = new SkiaJpegFrameDecoder();
        var a = new byte[Width * Height * 4];
        var b = new byte[Width * Height * 4];
        foreach (var jpeg in frames)
        {
            Assert.Null(native.Decode(jpeg, Width, Height, a));
            Assert.Null(fallback.Decode(jpeg, Width, Height, b));
            Assert.InRange(a.Zip(b).Max(p => System.Math.Abs(p.First - p.Second)), 0, 3);
            Assert.All(Enumerable.Range(0, Width * Height), i => Assert.Equal(255, a[i * 4 + 3]));
        }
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
                var error = decoder.Decode(bad, width, Height, new byte[width * Height * 4]);
                Assert.NotNull(error);
                Assert.Contains(reason, error);
                var rgba = new byte[Width * Height * 4];
                Assert.Null(decoder.Decode(good, Width, Height, rgba));
                Assert.InRange(rgba.Zip(expected).Max(p => System.Math.Abs(p.First - p.Second)), 0, 3);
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
        f.Engine.RunFrame(0.1f);

        var line = Assert.Single(f.Log, l => l.Contains("video frames decode with", StringComparison.Ordinal));
        Assert.Contains(TurboJpegLibrary.TryLoad(out _) != null ? "libturbojpeg" : "SkiaSharp", line);
    }

    private static List<byte[]> CommittedFrames()
    {
        var bytes = File.ReadAllBytes(MediaFixture.Fixture("video/tiny.avi"));
        using var s = new MemoryStream(bytes);
        return AviReader.Read(s).Frames.Select(f => bytes.AsSpan((int)f.Offset, f.Size).ToArray()).ToList();
    }

    private static IEnumerable<JpegFrameDecoder> AvailableDecoders()
    {
        yield return new SkiaJpegFrameDecoder();
        if (TurboJpegLibrary.TryLoad(out _)?.CreateDecoder() is { } native) yield return native;
    }
}
