using System.Diagnostics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Media;
using SiteTour.VideoBench;

// Video figures, each against a reference measured in the same run:
//   1. Motion-JPEG decoding of a 720p clip on one core, frames per second, against ffmpeg -threads 1 on the same file;
//   2. the frame loop while a 720p video plays at 60 frames per second: the main thread's time per frame, the
//      longest frame, and how many of the clip's frames reached the screen.
// The clip is the demo film scaled to 1280x720 by ffmpeg (so ffmpeg must be on the PATH). Decoding uses the
// decoder the player chooses (the system's libturbojpeg when installed); --skia measures the SkiaSharp fallback.
var ffmpeg = ProgramLocator.Find("ffmpeg");
if (ffmpeg == null)
{
    Console.Error.WriteLine("ffmpeg is not on the PATH: it makes the 720p clip and is the reference decoder");
    return 1;
}
bool skia = args.Contains("--skia");
var film = Path.GetFullPath(args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "content/Resources/videos/castle-flight.avi");
var work = Directory.CreateTempSubdirectory("sitetour-videobench-").FullName;
try
{
    var clip = Path.Combine(work, "Resources", "clip720.avi");
    Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
    Tools.Run(ffmpeg, "-nostdin", "-v", "error", "-y", "-i", film, "-vf", "scale=1280:720", "-c:v", "mjpeg", "-q:v", "5", "-an", clip);
    Console.WriteLine($"clip: {clip} ({new FileInfo(clip).Length / 1e6:0.0} MB)");
    using (var decoder = Decoding.CreateDecoder(skia)) Console.WriteLine($"decoder: {decoder.Name}");

    // The machine is shared: the two sides take turns, and the ratio is the median of the five pairs.
    var pairs = new List<(double Ours, double Theirs)>();
    for (int round = 0; round < 5; round++) pairs.Add((Decoding.OursOneCore(clip, skia), Decoding.Ffmpeg(ffmpeg, clip)));
    foreach (var (o, t) in pairs) Console.WriteLine($"  round: ours {o:0} fps, ffmpeg {t:0} fps, ratio {o / t:0.00}");
    var ratios = pairs.Select(p => p.Ours / p.Theirs).Order().ToList();
    Console.WriteLine($"decode 720p on one core: ours {pairs.Max(p => p.Ours):0} fps best, ffmpeg -threads 1 {pairs.Max(p => p.Theirs):0} fps best, median ratio {ratios[2]:0.00} (target 0.7)");

    // ffmpeg -threads 1 still runs its conversion and output on other threads; pinned to one CPU, both sides
    // have exactly one core.
    if (OperatingSystem.IsLinux() && ProgramLocator.Find("taskset") is { } taskset)
    {
        var pinned = new List<(double Ours, double Theirs)>();
        for (int round = 0; round < 5; round++) pinned.Add((Decoding.OursOnCpu(clip, skia, 2), Decoding.FfmpegOnCpu(taskset, ffmpeg, clip, 2)));
        var pinnedRatios = pinned.Select(p => p.Ours / p.Theirs).Order().ToList();
        Console.WriteLine($"decode 720p pinned to one CPU: ours {pinned.Max(p => p.Ours):0} fps best, ffmpeg {pinned.Max(p => p.Theirs):0} fps best, median ratio {pinnedRatios[2]:0.00}");
    }

    FrameLoop.Measure(work, "clip720");
    return 0;
}
finally { Directory.Delete(work, recursive: true); }
