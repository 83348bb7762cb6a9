using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.FrameBench;

// Frame-time benchmark at 1280x720 (run it under the virtual screen, see README):
//  1. for the home scene and both tours (each tour moving: a scripted flight between stops, a scripted
//     ride), the engine's frame (engine step + backend drawing) against a bare program replaying what each
//     engine frame drew, alternating blocks in one run so both see the same machine state; once with
//     every new picture feature off, once with each alone, and once with the defaults for this GL driver;
//  2. process start to the first drawn frame of the real executable;
//  3. peak memory of the real executable over a 60-second run.
// --pictures DIR also saves one frame of each side per scene (bare-N.png, engine-N.png) to compare by eye.
// Prints the figures and the targets; exits 0 unless something could not be measured.

var args2 = args.ToList();
string Arg(string name, string fallback)
{
    int i = args2.IndexOf(name);
    return i >= 0 && i + 1 < args2.Count ? args2[i + 1] : fallback;
}
int frames = int.Parse(Arg("--frames", "600"), CultureInfo.InvariantCulture);
int memorySeconds = int.Parse(Arg("--memory-seconds", "60"), CultureInfo.InvariantCulture);
var content = Arg("--content", ContentLocator.FindDemoPackage(Environment.CurrentDirectory, AppContext.BaseDirectory) ?? "content");
string? pictures = Arg("--pictures", "") is { Length: > 0 } dir ? dir : null;
// --scenes and --settings limit the run to names containing one of the given words, e.g. --scenes home --settings off,shadows.
var sceneWords = Arg("--scenes", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
var settingWords = Arg("--settings", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
static bool Wanted(string[] words, string name) => words.Length == 0 || words.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine("framebench: no display available (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
    return 2;
}

var scenes = new (string Name, string Path, string? Script)[]
{
    ("home", "scenes/home.scene.json", null),
    // Start, then Next every few seconds: the camera is mostly flying between stops.
    ("guided tour", "scenes/stop-tour.scene.json", Script("Start", "Next", 3.5f)),
    // Play, then Resume at each point where the ride halts.
    ("rail tour", "scenes/rail-tour.scene.json", Script("Play", "Resume", 2f)),
};
var configs = new (string Name, PictureSettings Settings)[]
{
    ("features off", new PictureSettings(AntiAliasing.Off, FeatureSwitch.Off)),
    ("edge filter", new PictureSettings(AntiAliasing.EdgeFilter, FeatureSwitch.Off)),
    ("multisampling", new PictureSettings(AntiAliasing.Multisample, FeatureSwitch.Off)),
    ("shadows", new PictureSettings(AntiAliasing.Off, FeatureSwitch.On)),
    ("defaults", new PictureSettings()),
};
var buildList = BuildList(content);
int sceneIndex = 0;
foreach (var (name, path, script) in scenes)
{
    if (!Wanted(sceneWords, name)) continue;
    int index = buildList.IndexOf(path);
    if (index < 0) throw new InvalidOperationException($"{path} is not in the build list");
    foreach (var (configName, settings) in configs)
    {
        if (!Wanted(settingWords, configName)) continue;
        var r = MeasureFrames(content, index, script, settings, frames, configName == "defaults" ? pictures : null, sceneIndex);
        Console.WriteLine(Invariant($"{name,-12} {configName,-14} engine {r.Engine * 1000,6:F2} ms ({1 / r.Engine,4:F0} fps)  bare {r.Bare * 1000,6:F2} ms ({1 / r.Bare,4:F0} fps)  ratio {r.Engine / r.Bare:F3}  [{r.InForce}]"));
    }
    sceneIndex++;
}
Console.WriteLine("targets: defaults >= 60 fps on every scene");

var sitetour = Path.Combine(AppContext.BaseDirectory, "sitetour.dll");
double startup = MeasureStartup(sitetour, content, 1);
Console.WriteLine(Invariant($"start to first frame: {startup:F2} s (upper bound: includes shutting down; target < 1.5 s)"));

if (memorySeconds > 0)
{
    double peakMb = MeasurePeakMemory(sitetour, content, 1, memorySeconds);
    Console.WriteLine(Invariant($"peak memory, {memorySeconds} s run: {peakMb:F0} MB (target < 250 MB)"));
}
return 0;

static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

static List<string> BuildList(string content) =>
    System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "build.json"))).RootElement
        .GetProperty("scenes").EnumerateArray().Select(e => e.GetString() ?? "").ToList();

// An input script file: tap `first` at 0.5 s, then `then` every `every` seconds for two minutes of game time.
static string Script(string first, string then, float every)
{
    var steps = new List<string> { $"{{\"at\": 0.5, \"tap\": \"{first}\"}}" };
    for (float t = 0.5f + every; t < 120f; t += every) steps.Add(Invariant($"{{\"at\": {t:F2}, \"tap\": \"{then}\"}}"));
    var file = Path.Combine(Path.GetTempPath(), $"framebench-{first.ToLowerInvariant()}-{Environment.ProcessId}.json");
    File.WriteAllText(file, "[" + string.Join(",\n", steps) + "]");
    return file;
}

static (double Engine, double Bare, string InForce) MeasureFrames(string content, int scene, string? script, PictureSettings picture,
    int frames, string? pictures, int pictureIndex)
{
    var options = new Options { ContentDir = content, Scene = scene, InputScript = script };
    var (engine, error) = EngineFactory.Create(options, content);
    if (engine == null) throw new InvalidOperationException(error);
    using var window = new GameWindow(options.Width, options.Height, fullscreen: false);
    using var renderer = RaylibRenderer.ForWindow(engine.Log, picture);
    engine.Renderer = renderer;
    engine.Ui.FontMetrics = renderer.Fonts;
    string InForce() => $"{renderer.AntiAliasingInForce}, shadows {(renderer.HasShadows ? "on" : "off")}";
    // Let the scene load and settle (first-frame work, uploads) before measuring.
    for (int i = 0; i < 60; i++) Frame(() => engine.RunFrame(1f / 60f));
    using var bare = new BareScene(engine);
    var font = renderer.Fonts.RegularPath ?? throw new InvalidOperationException("no TrueType font");
    bare.CopyInterface(engine.Ui.BuildDrawList(), font, options.Height);
    var warm = RecordedFrame.Of(engine);
    for (int i = 0; i < 30; i++) Frame(() => bare.Draw(warm));
    if (pictures != null)
    {
        // One frame of each side, to check by eye that both draw the same scene.
        Frame(() => { engine.RunFrame(1f / 60f); Screenshot.SaveWindow(Path.Combine(pictures, $"engine-{pictureIndex}.png")); });
        var shown = RecordedFrame.Of(engine);
        Frame(() => { bare.Draw(shown); Screenshot.SaveWindow(Path.Combine(pictures, $"bare-{pictureIndex}.png")); });
    }

    // Alternate blocks so drift in the machine's load hits both sides alike; the bare side replays the
    // block the engine just drew, frame by frame.
    double engineTotal = 0, bareTotal = 0;
    const int block = 50;
    var recorded = new RecordedFrame[block];
    var sw = new Stopwatch();
    for (int done = 0; done < frames; done += block)
    {
        for (int i = 0; i < block; i++)
        {
            sw.Restart();
            Frame(() => engine.RunFrame(1f / 60f));
            engineTotal += sw.Elapsed.TotalSeconds;
            recorded[i] = RecordedFrame.Of(engine);
        }
        bare.CopyInterface(engine.Ui.BuildDrawList(), font, options.Height);
        sw.Restart();
        for (int i = 0; i < block; i++) Frame(() => bare.Draw(recorded[i]));
        bareTotal += sw.Elapsed.TotalSeconds;
    }
    int measured = (frames + block - 1) / block * block;
    engine.Dispose();
    return (engineTotal / measured, bareTotal / measured, InForce());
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
