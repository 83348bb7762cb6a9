/*
 * Runs the two interface benchmark methods by hand in one process, calling their setup and cleanup
 * itself, and prints the best time of each and their ratio.
 */
using System.Diagnostics;

namespace SiteTour.Bench;

/// <summary>A fast look at the interface layout and hit-test cost per frame; use the full run for figures.</summary>
public static class UiQuickRun
{
    public static void Run()
    {
        var bench = new UiBenchmarks();
        bench.Setup();
        double still = Best(() => bench.StillFrame());
        double moved = Best(() => bench.MovedFrame());
        bench.Cleanup();
        Console.WriteLine($"2,020-element canvas, layout + hit test: still frame {still * 1000:0.0} µs, moved frame {moved * 1000:0.0} µs");
        Console.WriteLine($"moved / still: {moved / still:0.0}x");
    }

    private static double Best(Action frame)
    {
        // Half a second of untimed frames first, so start-up compilation does not count.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) frame();
        double best = double.MaxValue;
        for (int batch = 0; batch < 10; batch++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 100; i++) frame();
            // Milliseconds per frame; the minimum over batches discards those slowed by other
            // activity.
            best = System.Math.Min(best, sw.Elapsed.TotalMilliseconds / 100);
        }
        return best;
    }
}
