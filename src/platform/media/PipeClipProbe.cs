using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace SiteTour.Platform.Media;

/// <summary>Size, rate and length of a clip that plays through the ffmpeg pipe, read from ffmpeg's description of the file.</summary>
public readonly record struct PipeClipInfo(int Width, int Height, double FrameRate, double Length);

/// <summary>
/// Asks ffmpeg to describe a file, reading it as the container it was found to be and opening local files
/// only. The program is started with an argument list, never through a shell.
/// </summary>
public static partial class PipeClipProbe
{
    /// <summary>Describes the file or throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static PipeClipInfo Probe(string ffmpeg, string file, VideoContainer container)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-nostdin", "-hide_banner" }) start.ArgumentList.Add(a);
        foreach (var a in container.Arguments()) start.ArgumentList.Add(a);
        foreach (var a in new[] { "-i", PipeFrameReader.FileArgument(file) }) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidDataException("ffmpeg could not be started");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidDataException("ffmpeg did not describe the file within 10 seconds");
        }
        stdout.Wait();
        string text = stderr.Result;
        var video = VideoLine().Match(text);
        if (!video.Success) throw new InvalidDataException("ffmpeg finds no video stream in the file");
        int w = int.Parse(video.Groups[1].Value, CultureInfo.InvariantCulture);
        int h = int.Parse(video.Groups[2].Value, CultureInfo.InvariantCulture);
        var rate = RateText().Match(text);
        double fps = rate.Success ? double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture) : 25;
        var d = Duration().Match(text);
        if (!d.Success) throw new InvalidDataException("ffmpeg gives no length for the file");
        double length = int.Parse(d.Groups[1].Value, CultureInfo.InvariantCulture) * 3600
            + int.Parse(d.Groups[2].Value, CultureInfo.InvariantCulture) * 60
            + double.Parse(d.Groups[3].Value, CultureInfo.InvariantCulture);
        if (w <= 0 || h <= 0 || w > AviReader.MaxSide || h > AviReader.MaxSide || fps is <= 0 or > 1000 || length <= 0)
            throw new InvalidDataException($"ffmpeg describes an unusable video ({w}x{h}, {fps} fps, {length} s)");
        return new PipeClipInfo(w, h, fps, length);
    }

    /// <summary>
    /// Two digits are needed before the x, so a codec tag such as 0x31637661 is passed over and
    /// 1920x1080 later on the line matches.
    /// </summary>
    [GeneratedRegex(@"Stream #\d+:\d+.*?: Video: .*?(\d{2,5})x(\d{2,5})")]
    private static partial Regex VideoLine();

    [GeneratedRegex(@"Video: .*?([\d.]+) (?:fps|tbr)")]
    private static partial Regex RateText();

    [GeneratedRegex(@"Duration: (\d+):(\d+):([\d.]+)")]
    private static partial Regex Duration();
}
