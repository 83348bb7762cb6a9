using System.Diagnostics;

namespace SiteTour.Bench;

/// <summary>
/// A fast look at the frame cost without BenchmarkDotNet's statistics: best of several timed batches per
/// size, and the ratio between sizes. Good for a before/after check; use the full run for figures.
/// </summary>
public static class QuickRun
{
    public static void Run()
    {
        int[] sizes = { 0, 1_000, 10_000 };
        var perFrame = new Dictionary<int, double>();
        foreach (int n in sizes)
        {
            using var engine = TrivialScene.Build(n);
            const int framesPerBatch = 200;
            // Long enough for tiered compilation to settle on optimised code.
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 500) engine.RunFrame(TrivialScene.FrameTime);
            double best = double.MaxValue;
            for (int batch = 0; batch < 10; batch++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < framesPerBatch; i++) engine.RunFrame(TrivialScene.FrameTime);
                best = System.Math.Min(best, sw.Elapsed.TotalMilliseconds / framesPerBatch);
            }
            perFrame[n] = best;
            Console.WriteLine($"RunFrame, {n,6} trivial behaviours: {best * 1000,8:0.0} µs per frame");
        }
        double empty = perFrame[0];
        Console.WriteLine($"per behaviour: {(perFrame[1_000] - empty) * 1e6 / 1_000:0.0} ns at 1,000, {(perFrame[10_000] - empty) * 1e6 / 10_000:0.0} ns at 10,000");
        Console.WriteLine($"growth 1,000 -> 10,000 above the empty frame: {(perFrame[10_000] - empty) / (perFrame[1_000] - empty):0.00}x (10x = linear)");
    }
}
