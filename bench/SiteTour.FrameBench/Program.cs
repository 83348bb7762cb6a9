using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;
using SiteTour.FrameBench;

// Frame-time benchmark at 1280x720 of the home scene, both tours and Explore (run it under the virtual screen, see README):
//  1. per scene, the engine's frame (engine step + backend drawing) against a bare program drawing the same
//     meshes and textures, alternating in one run so both see the same machine state, and the bytes the
//     engine's frame allocates in steady state;
//  2. process start to the first drawn frame of the real executable;
//  3. peak memory of the real executable over a 60-second run.
// --pictures DIR also saves one frame of each side (bare.png, engine.png) to compare by eye; --input FILE
// replays an input script into the engine's side of every measured scene (e.g. a drag that turns the camera).
// Prints the figures and the targets; exits 0 unless something could not be measured.

var args2 = args.ToList();
string Arg(string name, string fallback)
{
    int i = args2.IndexOf(name);
    return i >= 0 && i + 1 < args2.Count ? args2[i + 1] : fallback;
}
int frames = int.Parse(Arg("--frames", "600"), CultureInfo.InvariantCulture);
int memorySeconds = int.Parse(Arg("--memory-seconds", "60"), CultureInfo.InvariantCulture);
// Home, stop-by-stop tour, rail tour, Explore.
var scenes = Arg("--scenes", "1,2,3,4").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
int scene = scenes[0];
var content = Arg("--content", BenchEngine.FindContent());
var pictures = Arg("--pictures", "") is { Length: > 0 } dir ? dir : null;
var input = Arg("--input", "") is { Length: > 0 } file ? Path.GetFullPath(file) : null;

// A child process of the start-up measurement does only its part.
if (Startup.RunChild(args2, content, out int childExit)) return childExit;

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine("framebench: no display available (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
    return 2;
}

if (args2.Contains("--startup"))
{
    Startup.Report(BenchEngine.Executable(), content);
    return 0;
}

if (args2.Contains("--scene-change"))
{
    var scenePaths = SiteTour.Platform.Content.ContentPackage.Read(content).ScenePaths.ToList();
    foreach (var (sceneFile, name) in new[] { ("stop-tour.scene.json", "guided tour"), ("rail-tour.scene.json", "rail tour") })
    {
        var r = SceneChange.Measure(content, 1, scenePaths.FindIndex(p => p.EndsWith(sceneFile, StringComparison.Ordinal)));
        Console.WriteLine(Invariant($"home -> {name}: {r.ToNewScene:F2} s to the new scene (target < 1 s), longest frame {r.LongestFrame * 1000:F0} ms (target <= 50 ms; median frame {r.TypicalFrame * 1000:F0} ms), {r.Frames} frames{(r.ThroughTransition ? ", through the fade" : ", direct load")}"));
    }
    return 0;
}

// One scene per process: a second engine in the same window measured slower than the same scene alone,
// so each scene runs in a fresh child (--frames-only) as a real run would.
if (args2.Contains("--frames-only"))
{
    using var window = new GameWindow(1280, 720, fullscreen: false, warn: Console.Error.WriteLine);
    var m = MeasureFrames(content, scene, frames, pictures == null ? null : Path.Combine(pictures, $"scene{scene}"), input);
    Console.WriteLine(Invariant($"scene {scene}"));
    Console.WriteLine(Invariant($"  frame time, engine : {m.Engine * 1000:F2} ms ({1 / m.Engine:F0} fps, target >= 60)"));
    Console.WriteLine(Invariant($"  frame time, bare   : {m.Bare * 1000:F2} ms ({1 / m.Bare:F0} fps), {m.Draws} mesh draws"));
    Console.WriteLine(Invariant($"  ratio engine/bare  : {m.Engine / m.Bare:F3} (target <= 1.15)"));
    Console.WriteLine(Invariant($"  allocated per frame: {m.BytesPerFrame:F1} B (steady state, target 0)"));
    return 0;
}
foreach (var s in scenes)
{
    var childArgs = new List<string> { "--frames-only", "--scenes", s.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--content", content };
    if (pictures != null) childArgs.AddRange(["--pictures", pictures]);
    if (input != null) childArgs.AddRange(["--input", input]);
    using var child = StartDotnet(Path.Combine(AppContext.BaseDirectory, "SiteTour.FrameBench.dll"), childArgs, echo: true);
    child.WaitForExit();
    if (child.ExitCode != 0) return child.ExitCode;
}

var sitetour = BenchEngine.Executable();
double startup = MeasureStartup(sitetour, content, scene);
Console.WriteLine(Invariant($"start to first frame: {startup:F2} s (upper bound: includes shutting down; target < 1.5 s)"));

if (memorySeconds > 0)
{
    double peakMb = MeasurePeakMemory(sitetour, content, scene, memorySeconds);
    Console.WriteLine(Invariant($"peak memory, {memorySeconds} s run: {peakMb:F0} MB (target < 250 MB)"));
}
return 0;

static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

static (double Engine, double Bare, int Draws, double BytesPerFrame) MeasureFrames(string content, int scene, int frames, string? pictures, string? input)
{
    const int width = 1280, height = 720;
    using var engine = BenchEngine.Create(content, scene, width, height, input);
    using var renderer = new RaylibRenderer(engine.Log);
    engine.Renderer = renderer;
    engine.Ui.FontMetrics = renderer.Fonts;
    // Let the scene load and settle (first-frame work, uploads) before measuring.
    for (int i = 0; i < 60; i++) Frame(() => engine.RunFrame(1f / 60f));
    using var bare = new BareScene(engine);
    bare.CopyInterface(engine.Ui.BuildDrawList(), renderer.Fonts.RegularPath ?? throw new InvalidOperationException("no TrueType font"), height);
    for (int i = 0; i < 60; i++) Frame(bare.Draw);
    if (pictures != null)
    {
        Directory.CreateDirectory(pictures);
        // One frame of each side, to check by eye that both draw the same scene.
        Frame(() => { bare.Draw(); Screenshot.SaveWindow(Path.Combine(pictures, "bare.png")); });
        Frame(() => { engine.RunFrame(1f / 60f); Screenshot.SaveWindow(Path.Combine(pictures, "engine.png")); });
    }

    // Alternate blocks so drift in the machine's load hits both sides alike.
    double engineTotal = 0, bareTotal = 0;
    long engineBytes = 0;
    const int block = 50;
    Action engineFrame = () => engine.RunFrame(1f / 60f);
    for (int done = 0; done < frames; done += block)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        engineTotal += Time(block, engineFrame);
        engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        bareTotal += Time(block, bare.Draw);
    }
    int measured = (frames + block - 1) / block * block;
    return (engineTotal / measured, bareTotal / measured, bare.DrawCount, (double)engineBytes / measured);
}

static double Time(int count, Action draw)
{
    long start = Stopwatch.GetTimestamp();
    for (int i = 0; i < count; i++) Frame(draw);
    return Stopwatch.GetElapsedTime(start).TotalSeconds;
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

static Process StartSitetour(string sitetour, params string[] args) => StartDotnet(sitetour, args, echo: false);

static Process StartDotnet(string assembly, IEnumerable<string> args, bool echo)
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add(assembly);
    foreach (var a in args) psi.ArgumentList.Add(a);
    var p = Process.Start(psi)!;
    p.OutputDataReceived += (_, e) => { if (echo && e.Data != null) Console.WriteLine(e.Data); };
    p.ErrorDataReceived += (_, e) => { if (echo && e.Data != null) Console.Error.WriteLine(e.Data); };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    return p;
}
