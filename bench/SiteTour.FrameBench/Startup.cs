/*
 * Times start-up from both sides of a process boundary, with this benchmark's own assembly serving
 * as the child program. Report starts children one at a time and times them from outside, passing
 * a mode flag that RunChild recognises in the child. For the breakdown by phase the child does the
 * timing itself and sends finished lines back over standard output. There a single stopwatch runs
 * through all the stages and is restarted at each reading, so moving a step changes which figure
 * pays for it.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Render;

namespace SiteTour.FrameBench;

/// <summary>
/// Start-up, side by side: a process that does nothing (the runtime's own start), a bare Raylib-cs window
/// drawing one frame, and the tour's first frame; then, in a fresh process, where the tour's time goes:
/// runtime to Main, engine and content, window, renderer, the first frame, the home scene, and the site
/// model's import and a picture's decoding cold (first call, with compilation) against warm.
/// </summary>
public static class Startup
{
    /// <summary>Runs a child mode of this benchmark; false when <paramref name="args"/> names none.</summary>
    public static bool RunChild(IReadOnlyList<string> args, string content, out int exitCode)
    {
        // Set before any return because it is an out parameter; each mode ends with 0, and the
        // value means nothing when the method returns false.
        exitCode = 0;
        if (args.Contains("--startup-noop")) return true;
        if (args.Contains("--startup-bare"))
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "bare");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.EndDrawing();
            Raylib.CloseWindow();
            return true;
        }
        if (!args.Contains("--startup-phases")) return false;
        Phases(content);
        return true;
    }

    /// <param name="runs">How many times each side starts; the bare window and the tour take turns, so both meet the same machine.</param>
    /// <param name="reference">Another build's sitetour.dll (the main branch, say) started in the same turns, or null.</param>
    public static void Report(string sitetour, string content, int runs, string? reference = null)
    {
        // Needs runs of at least 1: with no rounds the lists stay empty, and both Median and Min
        // throw.
        double noop = BestOf(3, "--startup-noop");
        var bare = new List<double>();
        var tour = new List<double>();
        var other = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            bare.Add(BestOf(1, "--startup-bare"));
            tour.Add(BestOfProcess(1, sitetour, "--content", content, "--frames", "1"));
            if (reference != null) other.Add(BestOfProcess(1, reference, "--content", content, "--frames", "1"));
        }
        // Pairs each tour start with the bare start of the same round, so a slow spell of the
        // machine weighs on both halves of a ratio: 1.2 s over 0.8 s gives 1.50x.
        var ratios = tour.Zip(bare, (t, b) => t / b).ToList();
        Console.WriteLine(Invariant($"start-up, process start to exit after the first frame ({runs} runs a side, taking turns):"));
        Console.WriteLine(Invariant($"  runtime alone      : {noop:F2} s (best of 3)"));
        // The inner figures are formatted with the invariant culture one by one, because Join
        // turns them into text before Invariant sees them.
        Console.WriteLine(Invariant($"  bare Raylib window : {string.Join(" ", bare.Select(b => b.ToString("F2", CultureInfo.InvariantCulture)))} s"));
        Console.WriteLine(Invariant($"  tour               : {string.Join(" ", tour.Select(t => t.ToString("F2", CultureInfo.InvariantCulture)))} s"));
        Console.WriteLine(Invariant($"  tour / bare window : {string.Join(" ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}; median {Median(ratios):F2}x, best against best {tour.Min() / bare.Min():F2}x (target <= 2x)"));
        if (reference != null)
        {
            var theirs = other.Zip(bare, (t, b) => t / b).ToList();
            Console.WriteLine(Invariant($"  reference {reference}: {string.Join(" ", other.Select(t => t.ToString("F2", CultureInfo.InvariantCulture)))} s"));
            Console.WriteLine(Invariant($"  reference / bare   : {string.Join(" ", theirs.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}; median {Median(theirs):F2}x, best against best {other.Min() / bare.Min():F2}x"));
        }
        Console.WriteLine("  where the tour's time goes (one fresh process):");
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit.
        using var p = Start("dotnet", Self(), "--startup-phases", "--content", content);
        foreach (var line in p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)) Console.WriteLine("    " + line);
        p.WaitForExit();
    }

    private static void Phases(string content)
    {
        // Process.StartTime is local time, so it is compared with Now and not UtcNow.
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Print("runtime start to Main", sinceStart);
        var sw = Stopwatch.StartNew();
        var engine = BenchEngine.Create(content, 0, 1280, 720);
        Print("engine and content package", Lap(sw));
        var window = new GameWindow(1280, 720, fullscreen: false, warn: Console.Error.WriteLine);
        Print("window", Lap(sw));
        var renderer = RaylibRenderer.ForWindow(engine.Log, new PictureSettings());
        engine.Renderer = renderer;
        engine.Ui.FontMetrics = renderer.Fonts;
        Print("renderer and fonts", Lap(sw));
        Frame(() => engine.RunFrame(1f / 60f));
        Print("first frame (boot scene)", Lap(sw));
        // Stops as soon as build index 1 is current, possibly without drawing any frame, and gives
        // up after 10 frames.
        for (int i = 0; i < 10 && engine.Scenes.CurrentBuildIndex != 1; i++) Frame(() => engine.RunFrame(1f / 60f));
        Print("home scene built and drawn", Lap(sw));
        double toHome = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Print("process start to the home scene", toHome);

        // The site model and a picture again, outside the engine's caches: cold (first call) and warm.
        var site = Path.Combine(content, "models/site.glb");
        GltfImporter.Load(site, "site.glb");
        // Drops the time of the first import, so the line printed next covers the second call
        // only.
        Lap(sw);
        GltfImporter.Load(site, "site.glb");
        Print("site model import, warm (in the home scene above, cold)", Lap(sw));
        var picture = File.ReadAllBytes(Path.Combine(content, "Resources/textures/stone.png"));
        PictureDecoder.Decode(picture, "stone.png");
        Print("512 px picture decode, warm", Lap(sw));
        // The renderer goes before the window because GL resources can only be released while the
        // window's context exists.
        renderer.Dispose();
        window.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// With an even count this takes the upper of the two middle values: 1.4, 1.5, 1.7, 1.9 gives
    /// index 2, which is 1.7.
    /// </summary>
    private static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s[s.Count / 2];
    }

    /// <summary>
    /// Callers evaluate this before Print writes, so the cost of printing falls into the next lap.
    /// </summary>
    private static double Lap(Stopwatch sw)
    {
        double s = sw.Elapsed.TotalSeconds;
        sw.Restart();
        return s;
    }

    private static void Print(string phase, double seconds) => Console.WriteLine(Invariant($"{phase,-55}: {seconds * 1000:F0} ms"));

    private static void Frame(Action step)
    {
        Raylib.BeginDrawing();
        step();
        Raylib.EndDrawing();
    }

    private static string Self() => Path.Combine(AppContext.BaseDirectory, "SiteTour.FrameBench.dll");

    private static double BestOf(int runs, string mode) => BestOfProcess(runs, Self(), mode);

    /// <summary>
    /// Keeps the smallest wall time, as other load on the machine can only lengthen a start. The
    /// time runs from before the launch until the child has exited, shutdown included.
    /// </summary>
    private static double BestOfProcess(int runs, string dll, params string[] args)
    {
        double best = double.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            using var p = Start("dotnet", new[] { dll }.Concat(args).ToArray());
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>
    /// Both streams are redirected: standard error is drained here in the background, while
    /// standard output is left to the caller, who must read it to the end.
    /// </summary>
    private static Process Start(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The empty handler discards the text; the asynchronous reading keeps a talkative child
        // from stalling on a full error pipe.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
