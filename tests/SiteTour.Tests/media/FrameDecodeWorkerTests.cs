/*
 * Runs FrameDecodeWorker over small fake readers and checks which frames it hands out when the
 * clock is ahead, a frame fails or a seek comes. The test thread acts as the player: it polls
 * TryTake with the wanted frame and hands each pixel buffer back with Return. Decoding goes on
 * meanwhile, so the loops sleep briefly and give up after five seconds.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using SiteTour.Platform.Media;

namespace SiteTour.Tests.Media;

public class FrameDecodeWorkerTests
{
    /// <summary>A decoder that takes 30 ms a frame and writes the frame's index into its first byte.</summary>
    private sealed class SlowReader : IFrameReader
    {
        /// <summary>
        /// A concurrent queue, since frames are added while the test thread may look at it. The
        /// field's name is also why the interface's Read is implemented explicitly.
        /// </summary>
        public readonly ConcurrentQueue<long> Read = new();

        string? IFrameReader.Read(long index, byte[] rgba)
        {
            Thread.Sleep(30);
            rgba[0] = (byte)index;
            Read.Enqueue(index);
            return null;
        }

        public void Dispose() { }
    }

    [Fact]
    public void A_decoder_behind_the_clock_skips_to_the_wanted_frame_instead_of_decoding_late_ones()
    {
        var reader = new SlowReader();
        using var worker = new FrameDecodeWorker(reader, 200, 4, 0, "test");

        // The clock is already at frame 100 while frame 0 is being decoded.
        var clock = Stopwatch.StartNew();
        long shown = -1;
        while (shown < 100 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (worker.TryTake(100, out long index, out var pixels))
            {
                shown = index;
                Assert.Equal((byte)index, pixels[0]);
                // Pixels are checked before this call, because a returned buffer may be filled
                // again.
                worker.Return(pixels);
            }
            Thread.Sleep(1);
        }

        // Decoding frames 0 to 99 in turn would take about 3 s and still pass this check; the list
        // of frames read is what proves the skip.
        Assert.Equal(100, shown);
        // At most the frames already started before the clock was known, then straight to 100.
        Assert.All(reader.Read.Where(i => i < 100), i => Assert.True(i < 4, $"decoded late frame {i}"));
    }

    private sealed class ThrowingReader : IFrameReader
    {
        string? IFrameReader.Read(long index, byte[] rgba) =>
            index == 1 ? throw new NotSupportedException("broken frame") : null;

        public void Dispose() { }
    }

    [Fact]
    public void A_decoder_that_throws_fails_that_frame_only_and_reports_it()
    {
        using var worker = new FrameDecodeWorker(new ThrowingReader(), 5, 4, 0, "test");
        var clock = Stopwatch.StartNew();
        string? error = null;
        long bad = -1, last = -1, wanted = 0;
        while ((error == null || last < 4) && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            // Once an error is held, ??= stops calling TakeError, so bad keeps the index that came
            // with it.
            error ??= worker.TakeError(out bad);
            // The clock moves on a frame at a time, past the broken frame.
            if (worker.TryTake(wanted, out long index, out var pixels))
            {
                last = index;
                worker.Return(pixels);
            }
            // Frame 1 never arrives, so only the reported error lets the clock go from 1 to 2. It
            // stops at 4, the last frame.
            if (wanted < 4 && (last >= wanted || error != null)) wanted++;
            Thread.Sleep(1);
        }
        Assert.Equal(("broken frame", 1L), (error, bad));
        Assert.Equal(4, last);
    }

    [Fact]
    public void A_seek_drops_what_was_decoded_for_the_old_position()
    {
        var reader = new SlowReader();
        using var worker = new FrameDecodeWorker(reader, 200, 4, 0, "test");
        // At 30 ms a frame this leaves time to decode frames from the start, which the seek must
        // then discard.
        Thread.Sleep(200);

        worker.Seek(50);

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (worker.TryTake(60, out long index, out var pixels))
            {
                Assert.InRange(index, 50, 60);
                worker.Return(pixels);
                return;
            }
            Thread.Sleep(1);
        }
        Assert.Fail("no frame after the seek");
    }
}
