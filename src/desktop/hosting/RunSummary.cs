using SiteTour.Platform.Engine;

namespace SiteTour.Desktop.Hosting;

/// <summary>The one line a run ends with on standard output: where it ended, how long it ran, what went wrong.</summary>
public static class RunSummary
{
    public static void Write(Engine engine, long frames)
    {
        var scene = engine.Scenes.Current is { } s ? $"scene {s.BuildIndex} '{s.Name}'" : "no scene";
        var end = engine.Failure != null ? " (nothing could be shown)" : "";
        Console.Out.WriteLine($"sitetour: ran {frames} frame{(frames == 1 ? "" : "s")}, ended in {scene}, " +
                              $"{Count(engine.Log.WarningCount, "warning")}, {Count(engine.Log.ErrorCount, "error")}{end}");
    }

    private static string Count(int n, string what) => $"{n} {what}{(n == 1 ? "" : "s")}";
}
