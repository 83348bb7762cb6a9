/*
 * Measures how fast a clip decodes to RGBA, in frames per second. Each measurement makes three
 * passes, drops the first and returns the faster of the other two. Our side reads the AVI's frame
 * table once, outside the clock, then times reading and decoding frame by frame; the ffmpeg side
 * times a whole child process through Tools.Run and opens the clip only to count its frames.
 */
using System.Diagnostics;
using SiteTour.Platform.Media;

namespace SiteTour.VideoBench;

/// <summary>Decoding every frame of a clip into RGBA on one thread, ours against ffmpeg's.</summary>
internal static class Decoding
{
    public static double OursOneCore(string clip)
    {
        AviFile avi;
        using (var s = File.OpenRead(clip)) avi = AviReader.Read(s);
        var rgba = new byte[avi.Width * avi.Height * 4];
        // Sized for the largest frame so the timed loop allocates no buffers; Max throws on a clip
        // without frames.
        var chunk = new byte[avi.Frames.Max(f => f.Size)];
        using var file = File.OpenHandle(clip);
        // One warm pass, then the best of two, as the reference gets a warm file cache too.
        double best = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            var clock = Stopwatch.StartNew();
            foreach (var f in avi.Frames)
            {
                RandomAccess.Read(file, chunk.AsSpan(0, f.Size), f.Offset);
                var error = JpegFrameDecoder.Decode(chunk.AsSpan(0, f.Size), avi.Width, avi.Height, rgba);
                if (error != null) throw new InvalidDataException(error);
            }
            double fps = avi.Frames.Length / clock.Elapsed.TotalSeconds;
            if (pass > 0) best = System.Math.Max(best, fps);
        }
        return best;
    }

    /// <summary>Our decoding with the whole process held to one CPU.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public static double OursOnCpu(string clip, int cpu)
    {
        var process = Process.GetCurrentProcess();
        var before = process.ProcessorAffinity;
        // The mask has one bit per CPU: cpu 2 gives 1 << 2 = 4, which allows that CPU alone. The
        // finally block puts the old mask back even when decoding throws.
        process.ProcessorAffinity = (IntPtr)(1L << cpu);
        try { return OursOneCore(clip); }
        finally { process.ProcessorAffinity = before; }
    }

    /// <summary>The reference run through taskset on the same CPU.</summary>
    public static double FfmpegOnCpu(string taskset, string ffmpeg, string clip, int cpu)
    {
        int frames;
        using (var s = File.OpenRead(clip)) frames = AviReader.Read(s).Frames.Length;
        double best = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            // The null muxer discards the frames, so no output file adds to the time.
            var t = Tools.Run(taskset, "-c", cpu.ToString(System.Globalization.CultureInfo.InvariantCulture), ffmpeg,
                "-nostdin", "-v", "error", "-threads", "1", "-i", clip, "-pix_fmt", "rgba", "-f", "null", "-");
            if (pass > 0) best = System.Math.Max(best, frames / t.TotalSeconds);
        }
        return best;
    }

    public static double Ffmpeg(string ffmpeg, string clip)
    {
        int frames;
        using (var s = File.OpenRead(clip)) frames = AviReader.Read(s).Frames.Length;
        double best = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            var t = Tools.Run(ffmpeg, "-nostdin", "-v", "error", "-threads", "1", "-i", clip, "-pix_fmt", "rgba", "-f", "null", "-");
            if (pass > 0) best = System.Math.Max(best, frames / t.TotalSeconds);
        }
        return best;
    }
}
