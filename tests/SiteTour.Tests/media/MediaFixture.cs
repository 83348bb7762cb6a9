using System.Diagnostics;
using SiteTour.ContentBuilder.Film;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Media;
using StbImageWriteSharp;

namespace SiteTour.Tests.Media;

/// <summary>An engine over a temporary content folder, and clips written into its Resources/videos.</summary>
internal sealed class MediaFixture : IDisposable
{
    public MediaFixture()
    {
        Root = Directory.CreateTempSubdirectory("sitetour-media-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "Resources", "videos"));
        Engine = new Engine(new EngineLog(capture: true));
        Engine.Resources.ContentRoot = Root;
    }

    public string Root { get; }
    public Engine Engine { get; }
    public IReadOnlyList<string> Log => Engine.Log.Lines;
    public IEnumerable<string> Errors => Log.Where(l => l.StartsWith("error: ", StringComparison.Ordinal));

    public string PathOf(string name) => Path.Combine(Root, "Resources", "videos", name);

    public VideoClip? Load(string name) => Engine.Resources.Load<VideoClip>("videos/" + Path.GetFileNameWithoutExtension(name));

    /// <summary>A clip of solid grey frames, frame i at level 20 × i (so a decoded frame tells its index).</summary>
    public string WriteLevels(string name, int frames, int fps = 10, bool index = true, short[]? audio = null, int rate = 8000)
    {
        var writer = new AviWriter(32, 16, fps) { WriteIndex = index };
        for (int i = 0; i < frames; i++) writer.AddFrame(SolidJpeg(32, 16, (byte)(20 * i)));
        if (audio != null) writer.SetAudio(audio, rate, 1);
        var path = PathOf(name);
        writer.Save(path);
        return path;
    }

    public static byte[] SolidJpeg(int w, int h, byte level)
    {
        var rgb = new byte[w * h * 3];
        Array.Fill(rgb, level);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, ms, 95);
        return ms.ToArray();
    }

    /// <summary>A player on its own object, with a clip set.</summary>
    public VideoPlayer Player(VideoClip clip)
    {
        var o = Engine.CreateObject("Screen");
        var p = o.AddComponent<VideoPlayer>();
        p.Clip = clip;
        Engine.RunFrame(0);
        return p;
    }

    /// <summary>Runs frames of no time until the player's picture shows <paramref name="level"/> (±6), or 5 s pass.</summary>
    public bool WaitForLevel(VideoPlayer p, int level)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Engine.RunFrame(0);
            if (p.TargetTexture is { } t && t.Pixels[3] == 255 && System.Math.Abs(t.Pixels[0] - level) <= 6) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>The ffmpeg program, or null; tests that need it are marked <see cref="FfmpegFactAttribute"/>.</summary>
    public static string? Ffmpeg => ProgramLocator.Find("ffmpeg");

    /// <summary>Runs ffmpeg with these arguments (no shell) and fails the test when it fails.</summary>
    public static void RunFfmpeg(params string[] args)
    {
        var start = new ProcessStartInfo(Ffmpeg!) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + err);
    }

    public static string Fixture(string relative) => Path.Combine(AppContext.BaseDirectory, "fixtures", relative);

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
