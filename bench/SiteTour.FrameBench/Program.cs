using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.FrameBench;

// Frame-time benchmark of the home scene at 1280x720 (run it under the virtual screen, see README):
//  1. the engine's frame (engine step + backend drawing) against a bare program drawing the same meshes
//     and textures, alternating in one run so both see the same machine state;
//  2. process start to the first drawn frame of the real executable;
//  3. peak memory of the real executable over a 60-second run.
// --pictures DIR also saves one frame of each side (bare.png, engine.png) to compare by eye.
// Prints the figures and the targets; exits 0 unless something could not be measured.

var args2 = args.ToList();
string Arg(string name, string fallback)
{
    int i = args2.IndexOf(name);
    return i >= 0 && i + 1 < args2.Count ? args2[i + 1] : fallback;
}
int frames = int.Parse(Arg("--frames", "600"), CultureInfo.InvariantCulture);
int memorySeconds = int.Parse(Arg("--memory-seconds", "60"), CultureInfo.InvariantCulture);
int scene = int.Parse(Arg("--scene", "1"), CultureInfo.InvariantCulture);
var content = Arg("--content", ContentLocator.FindDemoPackage(Environment.CurrentDirectory, AppContext.BaseDirectory) ?? "content");

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine("framebench: no display available (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
    return 2;
}

var (frameEngine, frameBare, drawCount) = MeasureFrames(content, scene, frames, Arg("--pictures", "") is { Length: > 0 } dir ? dir : null);
double ratio = frameEngine / frameBare;
Console.WriteLine(Invariant($"frame time, engine : {frameEngine * 1000:F2} ms ({1 / frameEngine:F0} fps, target >= 60)"));
Console.WriteLine(Invariant($"frame time, bare   : {frameBare * 1000:F2} ms ({1 / frameBare:F0} fps), {drawCount} mesh draws"));
Console.WriteLine(Invariant($"ratio engine/bare  : {ratio:F3} (target <= 1.15)"));

var sitetour = Path.Combine(AppContext.BaseDirectory, "sitetour.dll");
double startup = MeasureStartup(sitetour, content, scene);
Console.WriteLine(Invariant($"start to first frame: {startup:F2} s (upper bound: includes shutting down; target < 1.5 s)"));

if (memorySeconds > 0)
{
    double peakMb = MeasurePeakMemory(sitetour, content, scene, memorySeconds);
    Console.WriteLine(Invariant($"peak memory, {memorySeconds} s run: {peakMb:F0} MB (target < 250 MB)"));
}
return 0;

static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

static (double Engine, double Bare, int Draws) MeasureFrames(string content, int scene, int frames, string? pictures)
{
    var options = new Options { ContentDir = content, Scene = scene };
    var (engine, error) = EngineFactory.Create(options, content);
    if (engine == null) throw new InvalidOperationException(error);
    using var window = new GameWindow(options.Width, options.Height, fullscreen: false);
    using var renderer = new RaylibRenderer(engine.Log);
    engine.Renderer = renderer;
    engine.Ui.FontMetrics = renderer.Fonts;
    // Let the scene load and settle (first-frame work, uploads) before measuring.
    for (int i = 0; i < 60; i++) Frame(() => engine.RunFrame(1f / 60f));
    using var bare = new BareScene(engine);
    bare.CopyInterface(engine.Ui.BuildDrawList(), renderer.Fonts.RegularPath ?? throw new InvalidOperationException("no TrueType font"), options.Height);
    for (int i = 0; i < 60; i++) Frame(bare.Draw);
    if (pictures != null)
    {
        // One frame of each side, to check by eye that both draw the same scene.
        Frame(() => { bare.Draw(); Screenshot.SaveWindow(Path.Combine(pictures, "bare.png")); });
        Frame(() => { engine.RunFrame(1f / 60f); Screenshot.SaveWindow(Path.Combine(pictures, "engine.png")); });
    }

    // Alternate blocks so drift in the machine's load hits both sides alike.
    double engineTotal = 0, bareTotal = 0;
    const int block = 50;
    for (int done = 0; done < frames; done += block)
    {
        engineTotal += Time(block, () => engine.RunFrame(1f / 60f));
        bareTotal += Time(block, bare.Draw);
    }
    int measured = (frames + block - 1) / block * block;
    engine.Dispose();
    return (engineTotal / measured, bareTotal / measured, bare.DrawCount);
}

static double Time(int count, Action draw)
{
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < count; i++) Frame(draw);
    return sw.Elapsed.TotalSeconds;
}

static void Frame(Action draw)
{
    Raylib.BeginDrawing();
    draw();
    Raylib.EndDrawing();
}

static double MeasureStartup(string sitetour, string content, int scene)
{
    // Best of three: the first start also pays for the disk cache.
    double best = double.MaxValue;
    for (int i = 0; i < 3; i++)
    {
        var sw = Stopwatch.StartNew();
        using var p = StartSitetour(sitetour, "--content", content, "--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", "1");
        p.WaitForExit();
        best = Math.Min(best, sw.Elapsed.TotalSeconds);
    }
    return best;
}

static double MeasurePeakMemory(string sitetour, string content, int scene, int seconds)
{
    using var p = StartSitetour(sitetour, "--content", content, "--scene", scene.ToString(CultureInfo.InvariantCulture),
        "--frames", (seconds * 60).ToString(CultureInfo.InvariantCulture));
    long peakKb = 0;
    while (!p.WaitForExit(500))
        peakKb = Math.Max(peakKb, ReadStatusKb(p.Id, "VmHWM:"));
    return peakKb / 1024.0;
}

static long ReadStatusKb(int pid, string field)
{
    try
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }
    catch (IOException) { }
    return 0;
}

static Process StartSitetour(string sitetour, params string[] args)
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add(sitetour);
    foreach (var a in args) psi.ArgumentList.Add(a);
    var p = Process.Start(psi)!;
    p.OutputDataReceived += (_, _) => { };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    return p;
}
