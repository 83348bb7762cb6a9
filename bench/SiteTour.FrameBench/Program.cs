using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;
using SiteTour.FrameBench;

// Frame-time benchmark at 1280x720 (run it under the virtual screen, see README):
//  1. for the home scene, both tours, Explore, the panoramas and the film, each moving (a scripted flight
//     between stops, a scripted ride, a turning camera, the film playing),
//     the engine's frame (engine step + backend drawing) against a bare program replaying what each engine
//     frame drew, and the bytes the engine's frame allocates in steady state; with every new picture
//     feature off, with each alone, and with the defaults for this GL driver, all settings of a scene in
//     one process taking turns in blocks with the bare side (see SceneFrames);
//     and, asked for by --scenes scan, the generated scan against the bare program drawing it whole (ScanBench);
//  2. process start to the first drawn frame of the real executable;
//  3. peak memory of the real executable over a 60-second run.
// --pictures DIR also saves one frame of each side per scene (DIR/<scene>/bare.png, engine.png) to compare by eye.
// Prints the figures and the targets; exits 0 unless something could not be measured (a word of --scenes
// or --settings that names nothing is such a case).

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
var scenes = new (string Name, string Path, string? First, string? Then, float Every, string? Back, int Turns)[]
{
    ("home", "scenes/home.scene.json", null, null, 0, null, 0),
    // Start, then Next every few seconds, and from the last of the six stops Previous back to the first,
    // over and over: the camera is mostly flying between stops however long the run.
    ("guided tour", "scenes/stop-tour.tour.json", "Start", "Next", 3.5f, "Previous", 5),
    // Play, then Resume at each point where the ride halts.
    ("rail tour", "scenes/rail-tour.tour.json", "Play", "Resume", 2f, null, 0),
    // Slow drags across the screen and back (explore-turn.input.json): the free-view camera turns in every frame.
    ("explore", "scenes/explore.scene.json", null, null, 0, null, 0),
    // The courtyard view picked from the map, the gyroscope swaying it (panorama-look.input.json).
    ("panoramas", "scenes/panoramas.scene.json", null, null, 0, null, 0),
    // The film plays from its start, looped: a new frame uploaded every 2.5 engine frames, subtitles over it.
    ("film", "scenes/film.scene.json", null, null, 0, null, 0),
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

// Every word of --scenes and --settings must name something: a word that matches nothing would measure nothing.
var sceneNames = scenes.Select(sc => sc.Name).Append(ScanBench.SceneName).ToList();
foreach (var (words, names, what) in new[] { (sceneWords, sceneNames, "scene"), (settingWords, settings.Select(se => se.Name).ToList(), "setting") })
    foreach (var word in words.Where(w => !names.Any(n => n.Contains(w, StringComparison.OrdinalIgnoreCase))))
    {
        Console.Error.WriteLine($"framebench: no {what} matches '{word}' (the {what}s: {string.Join(", ", names)})");
        return 2;
    }

if (ScanBench.RunChild(args2, content, frames, pictures, out int scanExit)) return scanExit;

// One scene per process, every asked setting in it (see SceneFrames): a second engine in the same window
// measured slower than the same scene alone, so each scene runs in a fresh child (--frames-only) as a real run would.
var wantedSettings = settings.Where(se => Wanted(settingWords, se.Name)).ToList();
if (args2.Contains("--frames-only"))
{
    var (name, path, first, then, every, back, turns) = scenes.First(sc => sc.Name == Arg("--scene-name", ""));
    using var window = new GameWindow(1280, 720, fullscreen: false, warn: Console.Error.WriteLine);
    string? made = input == null && first != null ? Script(first, then!, every, back, turns) : null;
    string? script = input ?? made ?? name switch
    {
        "explore" => BenchScript(content, "explore-turn.input.json"),
        "panoramas" => BenchScript(content, "panorama-look.input.json"),
        _ => null,
    };
    var figures = SceneFrames.Measure(content, buildList.IndexOf(path), script, wantedSettings, frames,
        pictures == null ? null : Path.Combine(pictures, name.Replace(' ', '-')), loopVideo: name == "film");
    if (made != null) File.Delete(made);
    foreach (var m in figures)
        Console.WriteLine(Invariant($"{name,-12} {m.Setting,-14} engine {m.Engine * 1000,6:F2} ms ({1 / m.Engine,4:F0} fps)  bare {m.Bare * 1000,6:F2} ms ({1 / m.Bare,4:F0} fps)  ratio {m.Engine / m.Bare:F3}  alloc {m.BytesPerFrame,5:F0} B/frame  [{m.InForce}]{(m.Reuploads > 0 ? $"  pictures uploaded again {m.Reuploads}" : "")}"));
    Console.WriteLine($"{name,-12} bare side leaves out: {figures[0].LeavesOut}");
    return 0;
}
bool scanAsked = sceneWords.Any(w => ScanBench.SceneName.Contains(w, StringComparison.OrdinalIgnoreCase));
foreach (var (name, path, _, _, _, _, _) in scenes)
{
    if (!Wanted(sceneWords, name)) continue;
    if (!buildList.Contains(path)) throw new InvalidOperationException($"{path} is not in the build list");
    var childArgs = new List<string> { "--frames-only", "--scene-name", name, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--content", content };
    if (settingWords.Length > 0) childArgs.AddRange(["--settings", string.Join(',', settingWords)]);
    if (pictures != null) childArgs.AddRange(["--pictures", pictures]);
    if (input != null) childArgs.AddRange(["--input", input]);
    using var child = StartDotnet(Path.Combine(AppContext.BaseDirectory, "SiteTour.FrameBench.dll"), childArgs, echo: true);
    child.WaitForExit();
    if (child.ExitCode != 0) return child.ExitCode;
}
// The scan only when asked for: its fixtures take minutes to make and gigabytes of disk.
if (scanAsked)
{
    // Orbit frames per side and size: a frame of the whole 20 M mesh takes seconds on software GL.
    int scanFrames = int.Parse(Arg("--scan-frames", "120"), CultureInfo.InvariantCulture);
    // --scan-texture WIDTH: the relief as a textured OBJ with a picture that wide, in place of vertex colour.
    int scanTexture = int.Parse(Arg("--scan-texture", "0"), CultureInfo.InvariantCulture);
    int scanResult = ScanBench.Report(Path.Combine(AppContext.BaseDirectory, "SiteTour.FrameBench.dll"), content, scanFrames, Arg("--scan-sizes", "1M,5M,20M"), Arg("--scan-fixtures", ScanBench.DefaultFixtureFolder()), Arg("--scan-model", ScanBench.DefaultModel), pictures, scanTexture);
    if (scanResult != 0) return scanResult;
    if (sceneWords.All(w => ScanBench.SceneName.Contains(w, StringComparison.OrdinalIgnoreCase))) return 0;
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

// An input script kept beside this benchmark's sources (the repository holds content/ and bench/ side by side).
static string BenchScript(string content, string file) =>
    Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content))!, "bench", "SiteTour.FrameBench", file);

// An input script file: tap `first` at 0.5 s, then `then` every `every` seconds for ten minutes of game time
// (every setting of a scene draws from the same run); with `back`, `turns` taps of `then`, `turns` of `back`, and so on.
static string Script(string first, string then, float every, string? back, int turns)
{
    var steps = new List<string> { $"{{\"at\": 0.5, \"tap\": \"{first}\"}}" };
    int tap = 0;
    for (float t = 0.5f + every; t < 600f; t += every, tap++)
    {
        string button = back != null && tap / turns % 2 == 1 ? back : then;
        steps.Add(Invariant($"{{\"at\": {t:F2}, \"tap\": \"{button}\"}}"));
    }
    var file = Path.Combine(Path.GetTempPath(), $"framebench-{first.ToLowerInvariant()}-{Environment.ProcessId}.json");
    File.WriteAllText(file, "[" + string.Join(",\n", steps) + "]");
    return file;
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
