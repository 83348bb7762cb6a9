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
        var chunk = new byte[avi.Frames.Max(f => f.Size)];
        using var file = File.OpenHandle(clip);
        // One warm pass, then the best of three, as the reference gets a warm file cache too.
        double best = 0;
        for (int pass = 0; pass < 4; pass++)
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

    public static double Ffmpeg(string ffmpeg, string clip)
    {
        int frames;
        using (var s = File.OpenRead(clip)) frames = AviReader.Read(s).Frames.Length;
        double best = 0;
        for (int pass = 0; pass < 4; pass++)
        {
            var t = Tools.Run(ffmpeg, "-nostdin", "-v", "error", "-threads", "1", "-i", clip, "-pix_fmt", "rgba", "-f", "null", "-");
            if (pass > 0) best = System.Math.Max(best, frames / t.TotalSeconds);
        }
        return best;
    }
}
