using System.Diagnostics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Bench;

/// <summary>
/// A fast look at the animator frame cost: best of several timed batches per size, the cost per animator
/// above the empty frame, and the bytes allocated per frame, frames that deliver no event apart from the
/// two per loop that do. Use the full run for figures.
/// </summary>
public static class AnimatorQuickRun
{
    private static readonly int[] Sizes = { 0, 1, 100, 1_000 };
    private static readonly int FramesPerLoop = (int)System.Math.Round(AnimatedScene.LoopLength / AnimatedScene.FrameTime);

    public static void Run()
    {
        var perFrame = new Dictionary<int, double>();
        var measured = new Dictionary<int, FrameAllocations>();
        foreach (int n in Sizes)
        {
            using var engine = AnimatedScene.Build(n);
            // Long enough for tiered compilation to settle on optimised code. Stopping on a loop boundary
            // makes every size measure the same frames: the same event frames, and the same fixed steps,
            // which allocate on their own.
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 500 || engine.Time.FrameCount % FramesPerLoop != 0) engine.RunFrame(AnimatedScene.FrameTime);
            var a = measured[n] = FrameAllocations.Record(engine, FramesPerLoop * 5);
            // Whole loops per batch, so each batch holds its share of event frames; small sizes get
            // more loops so a batch is long enough to time.
            int framesPerBatch = FramesPerLoop * System.Math.Max(1, 100 / System.Math.Max(n, 1));
            double best = double.MaxValue;
            for (int batch = 0; batch < 10; batch++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < framesPerBatch; i++) engine.RunFrame(AnimatedScene.FrameTime);
                best = System.Math.Min(best, sw.Elapsed.TotalMilliseconds / framesPerBatch);
            }
            perFrame[n] = best;
            string events = a.Events == 0 ? "" : $", {a.BytesPerEvent,4:0} B per event delivered";
            Console.WriteLine($"RunFrame, {n,5} animators: {best * 1000,8:0.00} µs per frame, {a.QuietMean,5:0} B per frame without events{events}");
        }
        double empty = perFrame[0];
        var time = Sizes.Where(n => n > 0).Select(n => $"{(perFrame[n] - empty) * 1e6 / n:0} ns at {n:N0}");
        Console.WriteLine("per animator: " + string.Join(", ", time));
        var bytes = Sizes.Where(n => n > 0).Select(n => $"{measured[n].QuietBytesAbove(measured[0]) / n:0.0} B at {n:N0}");
        Console.WriteLine("allocated per animator per frame without events, above the empty frame: " + string.Join(", ", bytes));
    }

    /// <summary>Bytes allocated on this thread by each of a run of frames, and the events each delivered.</summary>
    private sealed class FrameAllocations
    {
        private long[] _bytes = [];
        private long[] _events = [];

        public long Events => _events.Sum();

        /// <summary>Mean bytes of the frames that delivered no event.</summary>
        public double QuietMean => Enumerable.Range(0, _bytes.Length).Where(i => _events[i] == 0).Average(i => (double)_bytes[i]);

        /// <summary>What an event frame allocates beyond the mean quiet frame, per event it delivered.</summary>
        public double BytesPerEvent
        {
            get
            {
                var eventFrames = Enumerable.Range(0, _bytes.Length).Where(i => _events[i] > 0).ToList();
                return eventFrames.Sum(i => _bytes[i] - QuietMean) / Events;
            }
        }

        /// <summary>Mean extra bytes per quiet frame against the same frames of <paramref name="empty"/>.</summary>
        public double QuietBytesAbove(FrameAllocations empty) =>
            Enumerable.Range(0, _bytes.Length).Where(i => _events[i] == 0).Average(i => (double)(_bytes[i] - empty._bytes[i]));

        public static FrameAllocations Record(Engine engine, int frames)
        {
            var marks = engine.FindAll<LoopMarks>();
            var r = new FrameAllocations { _bytes = new long[frames], _events = new long[frames] };
            for (int i = 0; i < frames; i++)
            {
                long received = Received(marks);
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.RunFrame(AnimatedScene.FrameTime);
                r._bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                r._events[i] = Received(marks) - received;
            }
            return r;
        }

        private static long Received(List<LoopMarks> marks)
        {
            long sum = 0;
            for (int i = 0; i < marks.Count; i++) sum += marks[i].Received;
            return sum;
        }
    }
}
