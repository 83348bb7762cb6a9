using System.Diagnostics;
using Raylib_cs;
using SiteTour.App.Shell;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;

namespace SiteTour.FrameBench;

/// <summary>
/// A scene change in the window as a visitor makes it: from a settled scene, the request through the
/// scene's transition (fade, loader) until the first frame of the next scene is drawn, at wall-clock
/// frame times; reports that time and the longest frame on the way.
/// </summary>
public static class SceneChange
{
    /// <param name="TypicalFrame">The median frame time during the fade, for scale: the machine's frame without a load in it.</param>
    public readonly record struct Result(double ToNewScene, double LongestFrame, double TypicalFrame, int Frames, bool ThroughTransition);

    public static Result Measure(string content, int from, int to)
    {
        var engine = BenchEngine.Create(content, 0, 1280, 720);
        using var window = new GameWindow(1280, 720, fullscreen: false, warn: Console.Error.WriteLine);
        using var renderer = RaylibRenderer.ForWindow(engine.Log, new PictureSettings());
        engine.Renderer = renderer;
        engine.Ui.FontMetrics = renderer.Fonts;
        // Through the boot scene into the start scene, then let it settle (first-frame work, uploads).
        for (int i = 0; i < 600 && engine.Scenes.CurrentBuildIndex != from; i++) Frame(() => engine.RunFrame(1f / 60f));
        if (engine.Scenes.CurrentBuildIndex != from) engine.Scenes.Load(from);
        for (int i = 0; i < 90; i++) Frame(() => engine.RunFrame(1f / 60f));

        var transition = engine.FindAll<SceneTransition>().FirstOrDefault();
        if (transition != null) transition.loadScene(to);
        else engine.Scenes.Load(to);
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double longest = 0, dt = 1.0 / 60;
        int frames = 0;
        var times = new List<double>();
        while (engine.Scenes.CurrentBuildIndex != to && frames < 600)
        {
            frame.Restart();
            Frame(() => engine.RunFrame((float)dt));
            dt = frame.Elapsed.TotalSeconds;
            longest = Math.Max(longest, dt);
            times.Add(dt);
            frames++;
        }
        // The first frame of the new scene is the one in which it was loaded; it is drawn by now.
        times.Sort();
        var result = new Result(total.Elapsed.TotalSeconds, longest, times.Count > 0 ? times[times.Count / 2] : 0, frames, transition != null);
        engine.Dispose();
        return result;
    }

    private static void Frame(Action step)
    {
        Raylib.BeginDrawing();
        step();
        Raylib.EndDrawing();
    }
}
