using System.Diagnostics;
using System.Globalization;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;

namespace SiteTour.FrameBench;

/// <summary>
/// For a textured scan, a jump from a far view to a detail close up: how long until the finest texture level
/// that view needs is drawn (read from the file, put on the GPU a bounded amount a frame, swapped in), and the
/// frame time of frames that put texture on the GPU against frames that do not (the view then held still).
/// </summary>
internal static class TextureDetailFigures
{
    public static string Measure(ScanTextureStreamer texture, ScanView view, TextureUploads uploads, Action step)
    {
        var uploading = new List<double>();
        var plain = new List<double>();
        long start = Stopwatch.GetTimestamp();
        double? reached = null;
        int heldFrames = 0;
        while (heldFrames < 60 && Stopwatch.GetElapsedTime(start).TotalSeconds < ScanDetailFigures.LimitSeconds)
        {
            bool before = uploads.Pending.Count > 0;
            long frameStart = Stopwatch.GetTimestamp();
            step();
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            // Texture went up in this frame when some was waiting as it began, or was asked for and is still waiting after.
            (before || uploads.Pending.Count > 0 ? uploading : plain).Add(ms);
            if (reached == null && view.ViewComplete) reached = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (reached != null) heldFrames++;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"texture level {texture.TargetLevel} ({texture.Drawn.Width} x {texture.Drawn.Height}) drawn {ScanDetailFigures.Seconds(reached)} after the jump; frames uploading {Describe(uploading)}, others {Describe(plain)}");
    }

    static string Describe(List<double> ms) => ms.Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture,
        $"{ms.Count}: mean {ms.Average():F1} ms, longest {ms.Max():F1} ms");
}
