/*
 * Builds the film in one pass from Build: Narrate speaks the lines and fixes their times, WriteSrt
 * writes those times out for both languages, LoadFrames reads the shot pictures, and AviWriter
 * joins pictures and sound. The timing follows the English speech, so the German subtitles share
 * its cues. Encoding is repeated at falling JPEG quality until the film fits its size limit.
 * Missing or wrongly sized input stops the build with an exception.
 */
using System.Globalization;
using System.Text;
using StbImageSharp;
using SkiaSharp;

namespace SiteTour.ContentBuilder.Film;

/// <summary>
/// Turns the shot frames into the demo film: JPEG frames in a Motion-JPEG AVI with the narration spoken at
/// its cue times as the soundtrack, and the cues as SRT files in English and German.
/// </summary>
public static class FilmEncoder
{
    public static void Build(string contentRoot, string framesFolder, TextWriter report)
    {
        var temp = Directory.CreateTempSubdirectory("sitetour-film-").FullName;
        try
        {
            var (soundtrack, cues) = Narrate(temp);
            WriteSrt(Path.Combine(contentRoot, FilmPlan.EnglishSrt), cues, german: false);
            WriteSrt(Path.Combine(contentRoot, FilmPlan.GermanSrt), cues, german: true);
            // The decoded frames stay in memory so that each quality can start from the original
            // pixels. At 640 x 360 x 3 bytes, 816 frames take about 564 MB.
            var frames = LoadFrames(framesFolder);
            var path = Path.Combine(contentRoot, FilmPlan.VideoPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The best JPEG quality that keeps the film under its size limit.
            foreach (int quality in new[] { 75, 70, 65, 60, 55, 50, 45, 40, 35, 30 })
            {
                // A new writer for each try, because AddFrame only ever adds.
                var avi = new AviWriter(FilmPlan.Width, FilmPlan.Height, FilmPlan.Fps);
                foreach (var rgb in frames) avi.AddFrame(Jpeg(rgb, quality));
                avi.SetAudio(soundtrack, FilmPlan.SampleRate, 1);
                using var ms = new MemoryStream();
                avi.Write(ms);
                report.WriteLine($"quality {quality}: {ms.Length:N0} bytes");
                // An oversized try is dropped before the video file is touched.
                if (ms.Length > FilmPlan.MaxBytes) continue;
                File.WriteAllBytes(path, ms.ToArray());
                report.WriteLine($"wrote {FilmPlan.VideoPath}: {frames.Count} frames, {soundtrack.Length / (double)FilmPlan.SampleRate:0.0} s of sound");
                return;
            }
            throw new InvalidDataException($"the film stays over {FilmPlan.MaxBytes:N0} bytes even at the lowest quality");
        }
        finally { Directory.Delete(temp, recursive: true); }
    }

    public readonly record struct Cue(double Start, double End, string English, string German);

    /// <summary>Speaks each line no earlier than planned and after the line before; the cue lasts as long as its speech.</summary>
    private static (short[] Track, List<Cue> Cues) Narrate(string temp)
    {
        // Starts as silence, 34 x 22050 = 749,700 samples, so pauses need no writing.
        var track = new short[(int)(FilmPlan.Seconds * FilmPlan.SampleRate)];
        var cues = new List<Cue>();
        // The earliest time at which the next line may start, in seconds.
        double free = 0;
        foreach (var line in Narration.Lines)
        {
            var sound = Speech.Speak(line.English, "en-gb", temp);
            if (sound.SampleRate != FilmPlan.SampleRate) throw new InvalidDataException($"speech came at {sound.SampleRate} Hz, not {FilmPlan.SampleRate}");
            // If a line ends at 4.0 s, free is 4.5, and a next line planned for 3.5 s starts at
            // 4.5 s.
            double start = System.Math.Max(line.Earliest, free);
            double end = start + sound.Samples.Length / (double)FilmPlan.SampleRate;
            // Leaves half a second of quiet at the end, and also keeps the copy below inside the
            // track.
            if (end > FilmPlan.Seconds - 0.5) throw new InvalidDataException($"the narration runs past the film's end at \"{line.English}\"");
            int at = (int)(start * FilmPlan.SampleRate);
            for (int i = 0; i < sound.Samples.Length; i++) track[at + i] = (short)(sound.Samples[i] * 0.9);
            // The subtitle stays 0.3 s after the speech. The next line waits at least 0.5 s, so
            // cues never overlap.
            cues.Add(new Cue(start, end + 0.3, line.English, line.German));
            free = end + 0.5;
        }
        return (track, cues);
    }

    private static void WriteSrt(string path, List<Cue> cues, bool german)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var sb = new StringBuilder();
        for (int i = 0; i < cues.Count; i++)
        {
            // SRT numbers its cues from 1.
            sb.Append(CultureInfo.InvariantCulture, $"{i + 1}\n{Stamp(cues[i].Start)} --> {Stamp(cues[i].End)}\n");
            // The blank line ends the cue; a line break within the text gives a subtitle of two
            // rows.
            sb.Append(german ? cues[i].German : cues[i].English).Append("\n\n");
        }
        File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
    }

    private static string Stamp(double seconds)
    {
        // Rounding to whole milliseconds before splitting lets the carry reach the seconds: 3.9996
        // becomes 00:00:04,000, not a fourth digit of milliseconds.
        var t = TimeSpan.FromMilliseconds(System.Math.Round(seconds * 1000));
        return string.Create(CultureInfo.InvariantCulture, $"{t.Hours:D2}:{t.Minutes:D2}:{t.Seconds:D2},{t.Milliseconds:D3}");
    }

    private static List<byte[]> LoadFrames(string folder)
    {
        var frames = new List<byte[]>();
        for (int i = 0; i < FilmPlan.FrameCount; i++)
        {
            // FilmScript names its screenshots through the same method, so both sides agree on the
            // files.
            var file = FilmPlan.FrameFile(folder, i);
            if (!File.Exists(file)) throw new FileNotFoundException($"frame {i} was not shot", file);
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
            // Jpeg takes the shot size for granted when it fills its pixel buffer, so other sizes
            // are refused here.
            if (image.Width != FilmPlan.ShotWidth || image.Height != FilmPlan.ShotHeight)
                throw new InvalidDataException($"{file} is {image.Width}x{image.Height}, not {FilmPlan.ShotWidth}x{FilmPlan.ShotHeight}");
            frames.Add(image.Data);
        }
        return frames;
    }

    /// <summary>The shot frame scaled down to the film's size, as a JPEG.</summary>
    private static byte[] Jpeg(byte[] rgb, int quality)
    {
        var info = new SKImageInfo(FilmPlan.ShotWidth, FilmPlan.ShotHeight, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var rgba = new byte[FilmPlan.ShotWidth * FilmPlan.ShotHeight * 4];
        // Widens three bytes a pixel to the four that the image info describes, with full opacity.
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            rgba[j] = rgb[i];
            rgba[j + 1] = rgb[i + 1];
            rgba[j + 2] = rgb[i + 2];
            rgba[j + 3] = 255;
        }
        using var shot = SKImage.FromPixelCopy(info, rgba);
        using var surface = SKSurface.Create(new SKImageInfo(FilmPlan.Width, FilmPlan.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        // Both sides shrink by the same factor, 0.75, so the picture is not distorted.
        surface.Canvas.DrawImage(shot, new SKRect(0, 0, FilmPlan.Width, FilmPlan.Height), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }
}
