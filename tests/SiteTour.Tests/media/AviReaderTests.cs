/*
 * Checks how AVI clips are read, through the engine's resource loader and by calling AviReader on
 * a stream. Clips come from ffmpeg, from the writer behind MediaFixture.WriteLevels and from a
 * committed fixture. Tests that call the fixture's Load judge two results together: the clip or
 * null, and the log lines that start with "error: ". Damaged clips begin as good files whose bytes
 * are then cut or patched, with IndexOf and LastIndexOf finding the chunk ids to work from.
 */
using System.Buffers.Binary;
using System.Text;
using SiteTour.Platform.Media;

namespace SiteTour.Tests.Media;

public class AviReaderTests
{
    [FfmpegTheory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Clips_made_by_ffmpeg_read_with_and_without_index_and_sound(bool keepIndex, bool withAudio)
    {
        using var f = new MediaFixture();
        var path = f.PathOf("made.avi");
        // One second (-t 1 below) at 12 frames a second gives the 12 frames the test expects.
        var args = new List<string> { "-f", "lavfi", "-i", "testsrc=size=160x90:rate=12" };
        if (withAudio) args.AddRange(new[] { "-f", "lavfi", "-i", "sine=frequency=300:sample_rate=22050" });
        args.AddRange(new[] { "-t", "1", "-c:v", "mjpeg", "-q:v", "5" });
        // Mono 16-bit PCM matches the (22050, 1) checked below; -an writes no audio stream, so
        // clip.Audio must then be null.
        args.AddRange(withAudio ? new[] { "-c:a", "pcm_s16le", "-ac", "1" } : new[] { "-an" });
        args.Add(path);
        MediaFixture.RunFfmpeg(args.ToArray());
        if (!keepIndex) DropIndex(path);

        var clip = f.Load("made.avi");

        Assert.NotNull(clip);
        Assert.Empty(f.Errors);
        Assert.Equal((160, 90, 12.0, 12ul), (clip!.Width, clip.Height, clip.FrameRate, clip.FrameCount));
        if (withAudio)
        {
            Assert.Equal((22050, 1), (clip.Audio!.SampleRate, clip.Audio.Channels));
            // The sound need not end exactly with the picture: 2000 frames at 22050 Hz allow about
            // 91 ms either way.
            Assert.InRange(clip.Audio.TotalFrames, 22050 - 2000, 22050 + 2000);
        }
        else Assert.Null(clip.Audio);
    }

    [FfmpegFact]
    public void A_truncated_clip_logs_one_error_naming_it_and_gives_no_clip()
    {
        using var f = new MediaFixture();
        var path = f.PathOf("cut.avi");
        MediaFixture.RunFfmpeg("-f", "lavfi", "-i", "testsrc=size=160x90:rate=12", "-t", "1", "-c:v", "mjpeg", path);
        var bytes = File.ReadAllBytes(path);
        // Keeps the first 60 percent, so 10,000 bytes become 6,000 while the sizes in the header
        // still describe the whole file.
        File.WriteAllBytes(path, bytes[..(bytes.Length * 6 / 10)]);

        Assert.Null(f.Load("cut.avi"));
        // The second load must fail too, but without logging again: Single below counts the errors
        // of both loads.
        Assert.Null(f.Load("cut.avi"));

        var error = Assert.Single(f.Errors);
        Assert.Contains("videos/cut.avi", error);
        Assert.Contains("truncated", error);
    }

    [Fact]
    public void The_committed_clip_reads_without_ffmpeg()
    {
        using var s = File.OpenRead(MediaFixture.Fixture("video/tiny.avi"));
        var avi = AviReader.Read(s);

        Assert.Equal((64, 36, 8.0, 8), (avi.Width, avi.Height, avi.FrameRate, avi.Frames.Length));
        Assert.True(avi.IsMotionJpeg);
        Assert.True(avi.Audio!.IsPlayablePcm);
        Assert.Equal(8000, avi.Audio.TotalFrames);
        var rgba = new byte[64 * 36 * 4];
        // Null means the decode succeeded. Frame 7 is the last of the 8, so the frame table has to
        // be right up to its end.
        Assert.Null(JpegFrameDecoder.Decode(ReadChunk(s, avi.Frames[7]), 64, 36, rgba));
        // The buffer starts as zeros, so a non-zero byte shows that the decoder wrote into it.
        Assert.Contains(rgba, b => b != 0);
    }

    [Theory]
    [InlineData("not-riff", "not an AVI file")]
    [InlineData("bad-frame", "frame 0")]
    [InlineData("second-part", "further RIFF parts")]
    [InlineData("chunk-past-end", "runs past the end")]
    [InlineData("too-large", "outside 1..4096")]
    public void Damaged_clips_are_refused_with_a_reason_naming_the_file(string damage, string reason)
    {
        using var f = new MediaFixture();
        var path = f.WriteLevels("bad.avi", 3);
        var bytes = File.ReadAllBytes(path).ToList();
        switch (damage)
        {
            case "not-riff": bytes[0] = (byte)'X'; break;
            case "bad-frame":
                // A chunk is a 4-byte id, a 4-byte size and then the payload, so the JPEG starts 8
                // bytes after the id.
                int at = IndexOf(bytes, "00dc") + 8;
                bytes[at] = 0; // no JPEG start marker
                break;
            // Appends a second RIFF part whose little-endian size of 4 covers only its form type,
            // AVIX.
            case "second-part": bytes.AddRange(Encoding.ASCII.GetBytes("RIFF\x04\0\0\0AVIX")); break;
            case "too-large":
                // Skips the chunk's id and size (8 bytes) and the format header's own size field
                // (4 bytes) to reach the width.
                int strf = IndexOf(bytes, "strf") + 8 + 4;
                var wide = BitConverter.GetBytes(5000);
                for (int i = 0; i < 4; i++) bytes[strf + i] = wide[i];
                break;
            case "chunk-past-end":
                // Only the size field after the id changes. 100,000 bytes is more than this file
                // of three 32x16 frames holds.
                int dc = IndexOf(bytes, "00dc") + 4;
                var size = BitConverter.GetBytes(100_000);
                for (int i = 0; i < 4; i++) bytes[dc + i] = size[i];
                break;
        }
        File.WriteAllBytes(path, bytes.ToArray());

        Assert.Null(f.Load("bad.avi"));

        var error = Assert.Single(f.Errors);
        Assert.Contains("videos/bad.avi", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_missing_clip_logs_one_error_naming_it()
    {
        using var f = new MediaFixture();
        Assert.Null(f.Load("absent.avi"));
        // No extension is expected here, because Load strips it from the name before asking for
        // the resource.
        Assert.Contains("videos/absent", Assert.Single(f.Errors));
    }

    [Fact]
    public void Our_writer_without_an_index_reads_the_same_frames_as_with_one()
    {
        using var f = new MediaFixture();
        // Reads through AviReader directly; the stream is closed on return, so the comparisons
        // below use only what the reader kept in memory.
        AviFile Read(bool index)
        {
            using var s = File.OpenRead(f.WriteLevels(index ? "a.avi" : "b.avi", 5, index: index, audio: new short[4000]));
            return AviReader.Read(s);
        }
        var with = Read(true);
        var without = Read(false);
        Assert.Equal(with.Frames.Select(x => x.Size), without.Frames.Select(x => x.Size));
        Assert.Equal(with.Audio!.TotalFrames, without.Audio!.TotalFrames);
        // Pins the count to the 4000 mono samples written, since two equally wrong readings would
        // pass the line above.
        Assert.Equal(4000, with.Audio.TotalFrames);
    }

    /// <summary>Cuts the 'idx1' chunk off the end of an ffmpeg AVI and mends the RIFF size.</summary>
    private static void DropIndex(string path)
    {
        var bytes = File.ReadAllBytes(path).ToList();
        // Searches from the end because compressed picture data may hold the same four bytes by
        // chance.
        int idx = LastIndexOf(bytes, "idx1");
        Assert.True(idx > 0, "ffmpeg wrote no index");
        bytes.RemoveRange(idx, bytes.Count - idx);
        var b = bytes.ToArray();
        // The RIFF size at offset 4 leaves out the first 8 bytes: a file of 10,000 bytes stores
        // 9,992.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        File.WriteAllBytes(path, b);
    }

    /// <summary>
    /// Tries each byte offset, not just chunk starts, and gives the first match or -1. The id needs
    /// at least four ASCII characters, of which the first four are compared.
    /// </summary>
    private static int IndexOf(List<byte> bytes, string id)
    {
        var pattern = Encoding.ASCII.GetBytes(id);
        for (int i = 0; i + 4 <= bytes.Count; i++)
            if (bytes[i] == pattern[0] && bytes[i + 1] == pattern[1] && bytes[i + 2] == pattern[2] && bytes[i + 3] == pattern[3]) return i;
        return -1;
    }

    private static int LastIndexOf(List<byte> bytes, string id)
    {
        var pattern = Encoding.ASCII.GetBytes(id);
        // With fewer than four bytes the start is negative, the loop is skipped and the result is
        // -1.
        for (int i = bytes.Count - 4; i >= 0; i--)
            if (bytes[i] == pattern[0] && bytes[i + 1] == pattern[1] && bytes[i + 2] == pattern[2] && bytes[i + 3] == pattern[3]) return i;
        return -1;
    }

    /// <summary>
    /// Moves the stream's position to the span; ReadExactly throws if the stream ends before the
    /// whole chunk is read.
    /// </summary>
    private static byte[] ReadChunk(Stream s, ChunkSpan span)
    {
        var b = new byte[span.Size];
        s.Position = span.Offset;
        s.ReadExactly(b);
        return b;
    }
}
