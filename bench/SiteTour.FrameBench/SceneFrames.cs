using System.Diagnostics;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;
using SiteTour.Platform.Media;

namespace SiteTour.FrameBench;

/// <summary>One picture setting's figures: mean frame of each side over the same blocks, and the engine frame's steady allocation.</summary>
internal sealed record SettingFigures(string Setting, double Engine, double Bare, double BytesPerFrame, string InForce, int Reuploads, string LeavesOut);

/// <summary>
/// One scene measured under every asked picture setting in one process, against one bare side: a renderer
/// per setting on the same engine, and rounds in which each setting draws a block of the engine's frames
/// and the bare side then replays that block. The bare side's time is thus taken beside every setting in
/// the same process and the same minutes, so it cannot drift between settings, and the scene's course (a
/// tour's flights) is spread over all settings alike.
/// </summary>
internal static class SceneFrames
{
    const int Width = 1280, Height = 720, Block = 50;

    public static List<SettingFigures> Measure(string content, int scene, string? script,
        IReadOnlyList<(string Name, PictureSettings Picture)> settings, int frames, string? pictures, bool loopVideo = false)
    {
        using var engine = BenchEngine.Create(content, scene, Width, Height, script);
        var renderers = settings.Select(s => RaylibRenderer.ForWindow(engine.Log, s.Picture)).ToList();
        try
        {
            engine.Ui.FontMetrics = renderers[0].Fonts;
            engine.Renderer = renderers[0];
            Shown(engine, renderers[0]);
            // The film lasts 34 s and a run of every setting a minute or more: looped, it uploads frames to the end.
            if (loopVideo)
                foreach (var player in engine.FindAll<VideoPlayer>()) player.IsLooping = true;
            // Let the scene load and settle (first-frame work, each renderer's uploads) before measuring.
            int settle = Math.Max(20, 60 / renderers.Count);
            foreach (var renderer in renderers)
            {
                engine.Renderer = renderer;
                for (int i = 0; i < settle; i++) Shown(engine, renderer);
            }
            var font = renderers[0].Fonts.RegularPath ?? throw new InvalidOperationException("no TrueType font");
            using var bare = new BareScene(engine, font);
            bare.CopyInterface(engine.Ui.BuildDrawList(), Height);
            var warm = RecordedFrame.Of(engine, bare.InterfacePictures);
            for (int i = 0; i < 30; i++) Frame(() => bare.Draw(warm));
            if (pictures != null)
                SavePictures(engine, bare, renderers[Math.Max(0, settings.ToList().FindIndex(s => s.Name == "defaults"))], pictures);

            var engineTotal = new double[renderers.Count];
            var bareTotal = new double[renderers.Count];
            var engineBytes = new long[renderers.Count];
            var reuploads = new int[renderers.Count];
            var recorded = new RecordedFrame[Block];
            // Each round starts one setting later, so no setting always follows the same one.
            for (int done = 0, round = 0; done < frames; done += Block, round++)
                for (int k = 0; k < renderers.Count; k++)
                {
                    int s = (round + k) % renderers.Count;
                    engine.Renderer = renderers[s];
                    for (int i = 0; i < Block; i++)
                    {
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        engineTotal[s] += Shown(engine, renderers[s]);
                        engineBytes[s] += GC.GetAllocatedBytesForCurrentThread() - before;
                        recorded[i] = RecordedFrame.Of(engine, bare.InterfacePictures);
                    }
                    bare.CopyInterface(engine.Ui.BuildDrawList(), Height);
                    int uploadsBefore = bare.Reuploads;
                    long bareStart = Stopwatch.GetTimestamp();
                    for (int i = 0; i < Block; i++) Frame(() => bare.Draw(recorded[i]));
                    bareTotal[s] += Stopwatch.GetElapsedTime(bareStart).TotalSeconds;
                    reuploads[s] += bare.Reuploads - uploadsBefore;
                }
            int measured = (frames + Block - 1) / Block * Block;
            return settings.Select((setting, s) => new SettingFigures(setting.Name, engineTotal[s] / measured, bareTotal[s] / measured,
                (double)engineBytes[s] / measured, $"{renderers[s].AntiAliasingInForce}, shadows {(renderers[s].HasShadows ? "on" : "off")}", reuploads[s], bare.LeavesOut)).ToList();
        }
        finally
        {
            foreach (var renderer in renderers) renderer.Dispose();
        }
    }

    /// <summary>
    /// One engine frame, reported to its renderer as the window host does (frame start to presented), so
    /// the automatic edge filter is judged as in a real run.
    /// </summary>
    static double Shown(SiteTour.Platform.Engine.Engine engine, RaylibRenderer renderer)
    {
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        engine.RunFrame(1f / 60f);
        Raylib.EndDrawing();
        double took = Stopwatch.GetElapsedTime(start).TotalSeconds;
        renderer.FrameShown(took);
        return took;
    }

    /// <summary>One frame of each side, to check by eye that both draw the same scene.</summary>
    static void SavePictures(SiteTour.Platform.Engine.Engine engine, BareScene bare, RaylibRenderer renderer, string dir)
    {
        Directory.CreateDirectory(dir);
        engine.Renderer = renderer;
        Frame(() => { engine.RunFrame(1f / 60f); Screenshot.SaveWindow(Path.Combine(dir, "engine.png")); });
        bare.CopyInterface(engine.Ui.BuildDrawList(), Height);
        var shown = RecordedFrame.Of(engine, bare.InterfacePictures);
        Frame(() => { bare.Draw(shown); Screenshot.SaveWindow(Path.Combine(dir, "bare.png")); });
    }

    internal static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }
}
