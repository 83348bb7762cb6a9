using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SiteTour.App.Shell;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;

namespace SiteTour.FrameBench;

/// <summary>
/// A scene change in the window as a visitor makes it: from a settled scene, the request through the
/// scene's transition (fade, loader) until the first frame of the next scene is drawn, at wall-clock
/// frame times; reports that time and the longest frame from the request until the new scene has drawn
/// half a second (its first frames upload what it shows first, so they count as the change). Each change
/// runs in a process of its own, as a visitor's first change of a run would: nothing compiled or loaded
/// by an earlier change helps it.
/// </summary>
public static class SceneChange
{
    /// <summary>Frames of the new scene that still count as the change.</summary>
    private const int SettleFrames = 30;

    /// <param name="TypicalFrame">The median frame of the change: the machine's frame while the fade plays, the reference for the longest.</param>
    /// <param name="LongestAt">Which frame the longest was, counted from the one that built the new scene (negative: before it).</param>
    public readonly record struct Result(double ToNewScene, double LongestFrame, double TypicalFrame, int LongestAt, bool ThroughTransition);

    public static readonly (string From, string To, string Name)[] Changes =
    {
        ("scenes/home.scene.json", "scenes/stop-tour.tour.json", "home -> guided tour"),
        ("scenes/home.scene.json", "scenes/rail-tour.tour.json", "home -> rail tour"),
        ("scenes/home.scene.json", "scenes/explore.scene.json", "home -> explore"),
        ("scenes/explore.scene.json", "scenes/home.scene.json", "explore -> home"),
    };

    /// <summary>Measures every change <paramref name="rounds"/> times, each in a fresh child process, and prints each run and the medians.</summary>
    public static void Report(string self, string content, int rounds)
    {
        Console.WriteLine(Invariant($"scene changes, {rounds} runs each, a process per run (targets: under 1 s to the new scene, no frame over 50 ms):"));
        foreach (var (from, to, name) in Changes)
        {
            var runs = new List<Result>();
            for (int i = 0; i < rounds; i++)
            {
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
                foreach (var a in new[] { self, "--scene-change-one", from, to, "--content", content }) psi.ArgumentList.Add(a);
                using var child = Process.Start(psi)!;
                var line = child.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
                child.WaitForExit();
                if (child.ExitCode != 0 || !TryParse(line, out var r)) { Console.WriteLine($"  {name}: run failed ({line})"); continue; }
                runs.Add(r);
            }
            if (runs.Count == 0) continue;
            var each = string.Concat(runs.Select(r => Invariant($" {r.LongestFrame * 1000:F0} ({r.LongestFrame / r.TypicalFrame:F1}x, at {r.LongestAt:+0;-0;0})")));
            Console.WriteLine(Invariant($"  {name,-20} longest frame in ms (ratio to the median frame):{each}; median frame {Median(runs.Select(r => r.TypicalFrame)) * 1000:F0} ms; to the new scene {Median(runs.Select(r => r.ToNewScene)):F2} s")
                + (runs.All(r => r.ThroughTransition) ? "" : " (direct load, no transition found)"));
        }
        Console.WriteLine("  (\"at\": the longest frame's place, 0 the frame that built the new scene, +1 the one after, -1 the one before)");
    }

    /// <summary>The child's part: one change, printed as one line of numbers.</summary>
    public static int RunOne(string content, string from, string to)
    {
        var paths = SiteTour.Platform.Content.ContentPackage.Read(content).ScenePaths.ToList();
        var r = Measure(content, paths.IndexOf(from), paths.IndexOf(to));
        Console.WriteLine(Invariant($"{r.ToNewScene} {r.LongestFrame} {r.TypicalFrame} {r.LongestAt} {r.ThroughTransition}"));
        return 0;
    }

    public static Result Measure(string content, int from, int to)
    {
        var engine = BenchEngine.Create(content, 0, 1280, 720);
        using var window = new GameWindow(1280, 720, fullscreen: false, warn: Console.Error.WriteLine);
        using var renderer = RaylibRenderer.ForWindow(engine.Log, new PictureSettings());
        engine.Renderer = renderer;
        engine.Ui.FontMetrics = renderer.Fonts;
        // Through the boot scene into the home scene, to the start scene, then let it settle (first-frame work, uploads).
        for (int i = 0; i < 600 && engine.Scenes.CurrentBuildIndex != 1; i++) Frame(() => engine.RunFrame(1f / 60f));
        if (engine.Scenes.CurrentBuildIndex != from) engine.Scenes.Load(from);
        for (int i = 0; i < 120; i++) Frame(() => engine.RunFrame(1f / 60f));

        var transition = engine.FindAll<SceneTransition>().FirstOrDefault();
        if (transition != null) transition.LoadScene(to);
        else engine.Scenes.Load(to);
        var total = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double toNewScene = 0, dt = 1.0 / 60;
        var times = new List<double>();
        int loadFrame = -1;
        for (int settled = 0; settled < SettleFrames && times.Count < 900;)
        {
            bool loading = engine.Scenes.CurrentBuildIndex != to;
            frame.Restart();
            Frame(() => engine.RunFrame((float)dt));
            dt = frame.Elapsed.TotalSeconds;
            times.Add(dt);
            if (!loading) settled++;
            else if (engine.Scenes.CurrentBuildIndex == to)
            {
                // This frame built the new scene and drew it.
                loadFrame = times.Count - 1;
                toNewScene = total.Elapsed.TotalSeconds;
            }
        }
        int longest = times.IndexOf(times.Max());
        var sorted = times.OrderBy(t => t).ToList();
        engine.Dispose();
        return new Result(toNewScene, times[longest], sorted[sorted.Count / 2], loadFrame < 0 ? 0 : longest - loadFrame, transition != null);
    }

    private static bool TryParse(string line, out Result r)
    {
        r = default;
        var p = line.Split(' ');
        if (p.Length != 5) return false;
        var c = CultureInfo.InvariantCulture;
        r = new Result(double.Parse(p[0], c), double.Parse(p[1], c), double.Parse(p[2], c), int.Parse(p[3], c), bool.Parse(p[4]));
        return true;
    }

    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s[s.Count / 2];
    }

    private static void Frame(Action step)
    {
        Raylib.BeginDrawing();
        step();
        Raylib.EndDrawing();
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
