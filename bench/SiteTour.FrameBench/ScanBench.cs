using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;

namespace SiteTour.FrameBench;

/// <summary>
/// The scan setting: at each size (1, 5 and 20 M triangles unless told) a generated relief, drawn whole by
/// a bare program from the .glb the fixture tool writes beside the PLY (raylib's own glTF loader and
/// DrawModel), and on the engine's side the content's scene named "Scan" showing that PLY imported into a
/// copy of the package. Each side runs in a process of its own, bare then engine per size, so each has its
/// own peak memory. Both orbit the same path about the model (<see cref="ScanOrbit"/>). Reported per side:
/// time from process start to the first frame, mean orbiting frame, peak memory, bytes allocated per frame.
/// </summary>
internal static class ScanBench
{
    public const string SceneName = "scan";
    /// <summary>The name, in its scene file, of the scene the engine's side runs.</summary>
    public const string ContentSceneName = "Scan";
    /// <summary>Where in the package copy the fixture is imported, for the Scan scene to show (settable: --scan-model).</summary>
    public const string DefaultModelFolder = "models/scan";
    const int Width = 1280, Height = 720;

    public static string DefaultFixtureFolder() => Path.Combine(Path.GetTempPath(), "sitetour-scan-fixtures");

    /// <summary>Runs the side a child process was started for; false when this process is not one.</summary>
    public static bool RunChild(List<string> args, string content, int frames, out int exit)
    {
        exit = 0;
        int bare = args.IndexOf("--scan-bare"), engine = args.IndexOf("--scan-engine");
        if (bare >= 0 && bare + 1 < args.Count) exit = RunBare(args[bare + 1], frames);
        else if (engine >= 0 && engine + 1 < args.Count) exit = RunEngine(content, args[engine + 1], frames);
        else return false;
        return true;
    }

    public static int Report(string benchDll, string content, int frames, string sizes, string fixtures, string modelFolder)
    {
        var counts = sizes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(ParseCount).ToList();
        int? scene = FindScene(content);
        Directory.CreateDirectory(fixtures);
        foreach (long count in counts)
        {
            string name = Label(count);
            string ply = Path.Combine(fixtures, $"relief-{name}.ply"), glb = Path.Combine(fixtures, $"relief-{name}.glb");
            if (!File.Exists(ply) || !File.Exists(glb))
            {
                int made = Run(FixtureTool(), ["--triangles", count.ToString(CultureInfo.InvariantCulture), "--out", ply, "--glb", glb]);
                if (made != 0) return Fail($"scan {name}: the fixture tool failed ({made})");
            }
            int bareExit = Run(benchDll, ["--scan-bare", glb, "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
            if (bareExit != 0) return Fail($"scan {name}: the bare side failed ({bareExit})");
            if (scene == null)
            {
                Console.WriteLine($"scan {name,-5} engine: not measured: no scene in {Path.Combine(content, "build.json")} is named \"{ContentSceneName}\"");
                continue;
            }
            string package = Path.Combine(fixtures, $"content-{name}");
            if (!Directory.Exists(package))
            {
                CopyFolder(content, package + ".partial");
                int imported = Run(BenchEngine.Executable(), ["import", ply, "--out", Path.Combine(package + ".partial", modelFolder)]);
                if (imported != 0) return Fail($"scan {name}: `sitetour import` failed ({imported})");
                Directory.Move(package + ".partial", package);
            }
            int engineExit = Run(benchDll, ["--scan-engine", scene.Value.ToString(CultureInfo.InvariantCulture), "--content", package, "--frames", frames.ToString(CultureInfo.InvariantCulture)]);
            if (engineExit != 0) return Fail($"scan {name}: the engine side failed ({engineExit})");
        }
        Console.WriteLine("targets: >= 60 fps at 1 M, >= 30 fps at 20 M; first frame < 2 s and peak < 1.5 GB at 20 M; 0 B per frame at rest");
        if (scene == null) return Fail($"scan: the engine's side needs a scene named \"{ContentSceneName}\" in the content; only the bare side was measured");
        return 0;
    }

    /// <summary>The bare program: the whole .glb through raylib's loader, orbited.</summary>
    static int RunBare(string glb, int frames)
    {
        using var window = new GameWindow(Width, Height, fullscreen: false, warn: Console.Error.WriteLine);
        var model = Raylib.LoadModel(glb);
        if (model.MeshCount == 0) return Fail($"scan bare: raylib loaded no mesh from {glb}");
        long triangles = 0;
        unsafe { for (int i = 0; i < model.MeshCount; i++) triangles += model.Meshes[i].TriangleCount; }
        var box = Raylib.GetModelBoundingBox(model);
        var centre = (box.Min + box.Max) / 2;
        // The relief faces +Z in its file and in raylib's right-handed space.
        var orbit = new ScanOrbit(centre, Vector3.UnitZ, (box.Max - box.Min).Length() / 2);
        var camera = new Camera3D(orbit.Eye(0), centre, Vector3.UnitY, 60f, CameraProjection.Perspective);
        void Draw(int frame)
        {
            camera.Position = orbit.Eye(frame);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 44, 52, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(model, Vector3.Zero, 1f, Color.White);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        Draw(0);
        double first = ProcessFigures.SinceStart();
        var (frame, bytes) = Orbit(frames, Draw);
        Print("bare  ", triangles, first, frame, bytes);
        Raylib.UnloadModel(model);
        return 0;
    }

    /// <summary>The engine's side: the Scan scene with the defaults for the driver, its main camera put on the orbit before each frame.</summary>
    static int RunEngine(string content, string sceneText, int frames)
    {
        using var window = new GameWindow(Width, Height, fullscreen: false, warn: Console.Error.WriteLine);
        using var engine = BenchEngine.Create(content, int.Parse(sceneText, CultureInfo.InvariantCulture), Width, Height);
        using var renderer = RaylibRenderer.ForWindow(engine.Log, new PictureSettings());
        engine.Renderer = renderer;
        engine.Ui.FontMetrics = renderer.Fonts;
        void Step()
        {
            Raylib.BeginDrawing();
            engine.RunFrame(1f / 60f);
            Raylib.EndDrawing();
        }
        Step();
        double first = ProcessFigures.SinceStart();
        var camera = engine.Render.MainCamera ?? throw new InvalidOperationException("the Scan scene has no main camera");
        var bounds = engine.Render.Renderers.Where(r => r.HasGeometry).Select(r => r.WorldBounds).ToList();
        if (bounds.Count == 0) return Fail("scan engine: the Scan scene draws nothing");
        var min = bounds.Aggregate(bounds[0].Min, (m, b) => Vector3.Min(m, b.Min));
        var max = bounds.Aggregate(bounds[0].Max, (m, b) => Vector3.Max(m, b.Max));
        var centre = (min + max) / 2;
        var front = camera.Transform.Position - centre;
        front = Vector3.Normalize(front with { Y = 0 } is { } f && f.LengthSquared() > 1e-6f ? f : -Vector3.UnitZ);
        var orbit = new ScanOrbit(centre, front, (max - min).Length() / 2);
        camera.FieldOfView = 60f;
        var (frame, bytes) = Orbit(frames, i =>
        {
            camera.Transform.Position = orbit.Eye(i);
            camera.Transform.LookAt(centre);
            Step();
        });
        Print("engine", -1, first, frame, bytes);
        return 0;
    }

    /// <summary>30 frames to settle, then the mean frame and the bytes allocated per frame over <paramref name="frames"/>.</summary>
    static (double Frame, double Bytes) Orbit(int frames, Action<int> draw)
    {
        for (int i = 1; i <= 30; i++) draw(i);
        long bytes = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 31; i < 31 + frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            draw(i);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (Stopwatch.GetElapsedTime(start).TotalSeconds / frames, (double)bytes / frames);
    }

    static void Print(string side, long triangles, double first, double frame, double bytes) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scan {side} {(triangles >= 0 ? $"{triangles,11:N0} triangles" : "",-21)} first frame {first,5:F2} s  orbit {frame * 1000,7:F2} ms ({1 / frame,4:F0} fps)  peak {ProcessFigures.PeakMegabytes(),6:F0} MB  alloc {bytes,6:F0} B/frame"));

    /// <summary>The build-list index of the scene whose file names it "Scan", or null.</summary>
    static int? FindScene(string content)
    {
        var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "build.json"))).RootElement.GetProperty("scenes");
        int index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var file = Path.Combine(content, entry.GetString() ?? "");
            if (File.Exists(file))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                if (doc.RootElement.TryGetProperty("name", out var n) && n.GetString() == ContentSceneName) return index;
            }
            index++;
        }
        return null;
    }

    /// <summary>The fixture tool built beside this benchmark (same configuration).</summary>
    static string FixtureTool()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory); // bench/SiteTour.FrameBench/bin/<config>/<tfm>/
        var repo = bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(repo, "tools", "ScanFixture", "bin", bin.Parent.Name, bin.Name, "scanfixture.dll");
    }

    static long ParseCount(string text)
    {
        long scale = text.EndsWith('M') ? 1_000_000 : text.EndsWith('k') ? 1_000 : 1;
        return (long)(double.Parse(scale == 1 ? text : text[..^1], CultureInfo.InvariantCulture) * scale);
    }

    static string Label(long count) => count % 1_000_000 == 0 ? $"{count / 1_000_000}M" : count % 1000 == 0 ? $"{count / 1000}k" : count.ToString(CultureInfo.InvariantCulture);

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    static int Run(string assembly, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("framebench: " + message);
        return 1;
    }
}
