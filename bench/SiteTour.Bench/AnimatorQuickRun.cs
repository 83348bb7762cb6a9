using System.Diagnostics;

namespace SiteTour.Bench;

/// <summary>
/// A fast look at the animator frame cost: best of several timed loops per size, the cost per animator
/// above the empty frame, and the bytes allocated per frame, frames without events apart from the two
/// frames per loop that deliver them. Use the full run for figures.
/// </summary>
public static class AnimatorQuickRun
{
    private static readonly int[] Sizes = { 0, 1, 100, 1_000 };

    public static void Run()
    {
        var perFrame = new Dictionary<int, double>();
        foreach (int n in Sizes)
        {
            using var engine = AnimatedScene.Build(n);
            var marks = engine.FindAll<LoopMarks>();
            // Long enough for tiered compilation to settle on optimised code.
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 500) engine.RunFrame(AnimatedScene.FrameTime);
            int framesPerLoop = (int)System.Math.Round(AnimatedScene.LoopLength / AnimatedScene.FrameTime);
            double best = double.MaxValue;
            for (int batch = 0; batch < 10; batch++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < framesPerLoop; i++) engine.RunFrame(AnimatedScene.FrameTime);
                best = System.Math.Min(best, sw.Elapsed.TotalMilliseconds / framesPerLoop);
            }
            perFrame[n] = best;
            var (quiet, quietFrames, eventful, events) = Allocations(engine, marks, framesPerLoop * 5);
            string eventsText = events == 0 ? "" : $", {(double)eventful / events,5:0} B per event delivered";
            Console.WriteLine($"RunFrame, {n,5} animators: {best * 1000,8:0.0} µs per frame, {(double)quiet / System.Math.Max(quietFrames, 1),5:0} B per frame without events{eventsText}");
        }
        double empty = perFrame[0];
        var perAnimator = Sizes.Where(n => n > 0).Select(n => $"{(perFrame[n] - empty) * 1e6 / n:0} ns at {n:N0}");
        Console.WriteLine("per animator: " + string.Join(", ", perAnimator));
    }

    /// <summary>Bytes allocated on this thread by frames that delivered no event, and by those that did (with the events they delivered).</summary>
    private static (long Quiet, int QuietFrames, long Eventful, long Events) Allocations(
        Platform.Core.Engine engine, IReadOnlyList<LoopMarks> marks, int frames)
    {
        long quiet = 0, eventful = 0, events = 0;
        int quietFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            long received = Received(marks);
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame(AnimatedScene.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long delivered = Received(marks) - received;
            if (delivered == 0) { quiet += bytes; quietFrames++; }
            else { eventful += bytes; events += delivered; }
        }
        return (quiet, quietFrames, eventful, events);
    }

    private static long Received(IReadOnlyList<LoopMarks> marks)
    {
        long sum = 0;
        for (int i = 0; i < marks.Count; i++) sum += marks[i].Received;
        return sum;
    }
}
