using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;
using SiteTour.FrameBench;

// Frame-time benchmark at 1280x720 (run it under the virtual screen, see README):
//  1. for the home scene, both tours and Explore, each moving (a scripted flight between stops, a scripted
//     ride, a turning camera),
//     the engine's frame (engine step + backend drawing) against a bare program replaying what each engine
//     frame drew, alternating blocks in one run so both see the same machine state, and the bytes the
//     engine's frame allocates in steady state; once with every new picture feature off, with each alone,
//     and with the defaults for this GL driver;
//  2. process start to the first drawn frame of the real executable;
//  3. peak memory of the real executable over a 60-second run.
// --pictures DIR also saves one frame of each side per scene (DIR/<scene>/bare.png, engine.png) to compare by eye.
// Prints the figures and the targets; exits 0 unless something could not be measured.

var args2 = args.ToList();
string Arg(string name, string fallback)
{
    int i = args2.IndexOf(name);
    return i >= 0 && i + 1 < args2.Count ? args2[i + 1] : fallback;
}
int frames = int.Parse(Arg("--frames", "600"), CultureInfo.InvariantCulture);
int memorySeconds = int.Parse(Arg("--memory-seconds", "60"), CultureInfo.InvariantCulture);
var content = Arg("--content", BenchEngine.FindContent());
var pictures = Arg("--pictures", "") is { Length: > 0 } dir ? dir : null;
// --scenes and --settings limit the run to names containing one of the given words, e.g. --scenes home --settings off,shadows.
var sceneWords = Arg("--scenes", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
var settingWords = Arg("--settings", "").Split(',', StringSplitOptions.RemoveEmptyEntries);

// A child process of the start-up measurement does only its part.
if (Startup.RunChild(args2, content, out int childExit)) return childExit;

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine("framebench: no display available (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
    return 2;
}

// --input FILE replays that input script into the engine's side of every measured scene instead of its own.
var input = Arg("--input", "") is { Length: > 0 } file ? Path.GetFullPath(file) : null;
var scenes = new (string Name, string Path, string? First, string? Then, float Every)[]
{
    ("home", "scenes/home.scene.json", null, null, 0),
    // Start, then Next every few seconds: the camera is mostly flying between stops.
    ("guided tour", "scenes/stop-tour.tour.json", "Start", "Next", 3.5f),
    // Play, then Resume at each point where the ride halts.
    ("rail tour", "scenes/rail-tour.tour.json", "Play", "Resume", 2f),
    // Slow drags across the screen and back (explore-turn.input.json): the free-view camera turns in every frame.
    ("explore", "scenes/explore.scene.json", null, null, 0),
    // Still unless an input script (panorama-look.input.json) picks a view and sways the gyroscope.
    ("panoramas", "scenes/panoramas.scene.json", null, null, 0),
};
var settings = new (string Name, PictureSettings Picture)[]
{
    ("features off", new PictureSettings(AntiAliasing.Off, FeatureSwitch.Off)),
    ("edge filter", new PictureSettings(AntiAliasing.EdgeFilter, FeatureSwitch.Off)),
    ("multisampling", new PictureSettings(AntiAliasing.Multisample, FeatureSwitch.Off)),
    ("shadows", new PictureSettings(AntiAliasing.Off, FeatureSwitch.On)),
    ("defaults", new PictureSettings()),
    // The defaults' picture (edge filter and shadows on software GL) with the filter kept whatever the frame takes.
    ("defaults kept", new PictureSettings(AntiAliasing.EdgeFilter, FeatureSwitch.On)),
};
var buildList = BuildList(content);

if (args2.Contains("--startup"))
{
    Startup.Report(BenchEngine.Executable(), content, int.Parse(Arg("--runs", "5"), CultureInfo.InvariantCulture), Arg("--reference", "") is { Length: > 0 } r ? Path.GetFullPath(r) : null);
    return 0;
}

if (args2.IndexOf("--scene-change-one") is int one and >= 0 && one + 2 < args2.Count)
    return SceneChange.RunOne(content, args2[one + 1], args2[one + 2]);
if (args2.Contains("--scene-change"))
{
    SceneChange.Report(Path.Combine(AppContext.BaseDirectory, "SiteTour.FrameBench.dll"), content, int.Parse(Arg("--runs", "3"), CultureInfo.InvariantCulture));
    return 0;
}

// One measurement per process: a second engine in the same window measured slower than the same scene
// alone, so each scene and setting runs in a fresh child (--frames-only) as a real run would.
if (args2.Contains("--frames-only"))
{
    var (name, path, first, then, every) = scenes.First(sc => sc.Name == Arg("--scene-name", ""));
    var (settingName, picture) = settings.First(se => se.Name == Arg("--setting", ""));
    using var window = new GameWindow(1280, 720, fullscreen: false, warn: Console.Error.WriteLine);
    string? made = input == null && first != null ? Script(first, then!, every) : null;
    string? script = input ?? made ?? (name == "explore" ? ExploreScript(content) : null);
    var m = MeasureFrames(content, buildList.IndexOf(path), script, picture, frames,
        pictures == null ? null : Path.Combine(pictures, name.Replace(' ', '-')));
    if (made != null) File.Delete(made);
    Console.WriteLine(Invariant($"{name,-12} {settingName,-14} engine {m.Engine * 1000,6:F2} ms ({1 / m.Engine,4:F0} fps)  bare {m.Bare * 1000,6:F2} ms ({1 / m.Bare,4:F0} fps)  ratio {m.Engine / m.Bare:F3}  alloc {m.BytesPerFrame,5:F0} B/frame  [{m.InForce}]"));
    return 0;
}
foreach (var (name, path, _, _, _) in scenes)
{
    if (!Wanted(sceneWords, name)) continue;
    if (!buildList.Contains(path)) throw new InvalidOperationException($"{path} is not in the build list");
    foreach (var (settingName, _) in settings)
    {
        if (!Wanted(settingWords, settingName)) continue;
        var childArgs = new List<string> { "--frames-only", "--scene-name", name, "--setting", settingName, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--content", content };
        if (pictures != null && settingName == "defaults") childArgs.AddRange(["--pictures", pictures]);
        if (input != null) childArgs.AddRange(["--input", input]);
        using var child = StartDotnet(Path.Combine(AppContext.BaseDirectory, "SiteTour.FrameBench.dll"), childArgs, echo: true);
        child.WaitForExit();
        if (child.ExitCode != 0) return child.ExitCode;
    }
}
Console.WriteLine("target: the defaults hold 60 fps on every scene");
int scene = buildList.IndexOf("scenes/home.scene.json");
// Peak memory is of the first scene asked for (home when none is), driven by the input script if given.
int memoryScene = sceneWords.Length == 0 ? scene
    : buildList.IndexOf(scenes.Where(sc => Wanted(sceneWords, sc.Name)).Select(sc => sc.Path).DefaultIfEmpty("scenes/home.scene.json").First());

var sitetour = BenchEngine.Executable();
double startup = MeasureStartup(sitetour, content, scene);
Console.WriteLine(Invariant($"start to first frame: {startup:F2} s (upper bound: includes shutting down; target < 1.5 s)"));

if (memorySeconds > 0)
{
    double peakMb = MeasurePeakMemory(sitetour, content, memoryScene, memorySeconds, input);
    Console.WriteLine(Invariant($"peak memory, {memorySeconds} s run of {buildList[memoryScene]}: {peakMb:F0} MB (target < 250 MB)"));
}
return 0;

static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

static bool Wanted(string[] words, string name) => words.Length == 0 || words.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));

static List<string> BuildList(string content) =>
    System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "build.json"))).RootElement
        .GetProperty("scenes").EnumerateArray().Select(e => e.GetString() ?? "").ToList();

// The Explore scene's drag script, kept beside this benchmark's sources (the repository holds content/ and bench/ side by side).
static string ExploreScript(string content) =>
    Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content))!, "bench", "SiteTour.FrameBench", "explore-turn.input.json");

// An input script file: tap `first` at 0.5 s, then `then` every `every` seconds for two minutes of game time.
static string Script(string first, string then, float every)
{
    var steps = new List<string> { $"{{\"at\": 0.5, \"tap\": \"{first}\"}}" };
    for (float t = 0.5f + every; t < 120f; t += every) steps.Add(Invariant($"{{\"at\": {t:F2}, \"tap\": \"{then}\"}}"));
    var file = Path.Combine(Path.GetTempPath(), $"framebench-{first.ToLowerInvariant()}-{Environment.ProcessId}.json");
    File.WriteAllText(file, "[" + string.Join(",\n", steps) + "]");
    return file;
}

static (double Engine, double Bare, double BytesPerFrame, string InForce) MeasureFrames(string content, int scene, string? script,
    PictureSettings picture, int frames, string? pictures)
{
    const int width = 1280, height = 720;
    using var engine = BenchEngine.Create(content, scene, width, height, script);
    using var renderer = RaylibRenderer.ForWindow(engine.Log, picture);
    engine.Renderer = renderer;
    engine.Ui.FontMetrics = renderer.Fonts;
    // The engine's frames report their work to the renderer as the window host does, so the automatic edge
    // filter is judged as in a real run.
    double Shown(Action draw)
    {
        long start = Stopwatch.GetTimestamp();
        Frame(draw);
        double took = Stopwatch.GetElapsedTime(start).TotalSeconds;
        renderer.FrameShown(took);
        return took;
    }
    // Let the scene load and settle (first-frame work, uploads) before measuring.
    for (int i = 0; i < 60; i++) Shown(() => engine.RunFrame(1f / 60f));
    using var bare = new BareScene(engine);
    var font = renderer.Fonts.RegularPath ?? throw new InvalidOperationException("no TrueType font");
    bare.CopyInterface(engine.Ui.BuildDrawList(), font, height);
    var warm = RecordedFrame.Of(engine);
    for (int i = 0; i < 30; i++) Frame(() => bare.Draw(warm));
    if (pictures != null)
    {
        Directory.CreateDirectory(pictures);
        // One frame of each side, to check by eye that both draw the same scene.
        Frame(() => { engine.RunFrame(1f / 60f); Screenshot.SaveWindow(Path.Combine(pictures, "engine.png")); });
        var shown = RecordedFrame.Of(engine);
        Frame(() => { bare.Draw(shown); Screenshot.SaveWindow(Path.Combine(pictures, "bare.png")); });
    }

    // Alternate blocks so drift in the machine's load hits both sides alike; the bare side replays the
    // block the engine just drew, frame by frame (recorded outside the engine's timing and allocation count).
    double engineTotal = 0, bareTotal = 0;
    long engineBytes = 0;
    const int block = 50;
    var recorded = new RecordedFrame[block];
    Action engineFrame = () => engine.RunFrame(1f / 60f);
    for (int done = 0; done < frames; done += block)
    {
        for (int i = 0; i < block; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engineTotal += Shown(engineFrame);
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            recorded[i] = RecordedFrame.Of(engine);
        }
        bare.CopyInterface(engine.Ui.BuildDrawList(), font, height);
        long bareStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < block; i++) Frame(() => bare.Draw(recorded[i]));
        bareTotal += Stopwatch.GetElapsedTime(bareStart).TotalSeconds;
    }
    int measured = (frames + block - 1) / block * block;
    return (engineTotal / measured, bareTotal / measured, (double)engineBytes / measured,
        $"{renderer.AntiAliasingInForce}, shadows {(renderer.HasShadows ? "on" : "off")}");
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

static double MeasurePeakMemory(string sitetour, string content, int scene, int seconds, string? input)
{
    string[] args = ["--content", content, "--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", (seconds * 60).ToString(CultureInfo.InvariantCulture)];
    using var p = StartSitetour(sitetour, input == null ? args : [.. args, "--input", input]);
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
