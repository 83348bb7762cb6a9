using System.Diagnostics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Media;

namespace SiteTour.VideoBench;

/// <summary>
/// Plays the clip in a headless engine paced at 60 frames per second of real time and times the main
/// thread's share of each frame (the whole engine frame, which here is the video player's work: taking the
/// decoded frame and copying it into the texture). The reference is the same loop with the player paused.
/// </summary>
internal static class FrameLoop
{
    public static void Measure(string contentRoot, string clipPath)
    {
        var playing = Run(contentRoot, clipPath, play: true, out int shown, out long frames);
        var paused = Run(contentRoot, clipPath, play: false, out _, out _);
        Console.WriteLine($"frame loop, 720p playing: mean {playing.Mean:0.000} ms, 99th percentile {playing.P99:0.000} ms, longest {playing.Max:0.000} ms, frames over 16 ms: {playing.Over16}");
        Console.WriteLine($"frame loop, 720p paused (reference): mean {paused.Mean:0.000} ms, longest {paused.Max:0.000} ms");
        Console.WriteLine($"video frames shown: {shown} of {frames} due in that time ({100.0 * shown / frames:0.0} %)");
    }

    private readonly record struct Figures(double Mean, double P99, double Max, int Over16);

    private static Figures Run(string root, string clipPath, bool play, out int shown, out long due)
    {
        using var engine = new Engine(new EngineLog());
        engine.Resources.ContentRoot = root.Replace("/Resources", "", StringComparison.Ordinal);
        var clip = engine.Resources.Load<VideoClip>(clipPath) ?? throw new InvalidDataException("the clip did not load");
        var player = engine.CreateObject("Screen").AddComponent<VideoPlayer>();
        player.Clip = clip;
        engine.RunFrame(0);
        if (play) player.Play();
        else player.Pause();
        var times = new List<double>();
        var pace = Stopwatch.StartNew();
        int lastVersion = player.TargetTexture!.Version;
        shown = 0;
        const int frames = 600;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(1f / 60f);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (player.TargetTexture.Version != lastVersion) { shown++; lastVersion = player.TargetTexture.Version; }
            // Real-time pacing, as the window does, so the decoder has the same time per frame as in use.
            double next = (i + 1) * 1000.0 / 60;
            while (pace.Elapsed.TotalMilliseconds < next) Thread.Sleep(1);
        }
        due = (long)(frames / 60.0 * clip.FrameRate);
        times.Sort();
        return new Figures(times.Average(), times[(int)(times.Count * 0.99)], times[^1], times.Count(t => t > 16));
    }
}
