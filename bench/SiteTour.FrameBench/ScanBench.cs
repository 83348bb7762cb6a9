using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Backend.Window;
using SiteTour.Platform.Core;
using SiteTour.Platform.Scan;
using Camera = SiteTour.Platform.Render.Camera;
using Canvas = SiteTour.Platform.UI.Canvas;
using Sky = SiteTour.Platform.Render.Sky;

namespace SiteTour.FrameBench;

/// <summary>
/// The scan setting: at each size (1, 5 and 20 M triangles unless told) a generated relief, drawn whole by
/// a bare program from the .glb the fixture tool writes beside the PLY (raylib's own glTF loader and
/// DrawModel), and on the engine's side the content's scene named "Scan" with that PLY imported
/// (`sitetour import`) in place of the model the scene shows, in a copy of the package. With a texture width
/// the relief is a textured OBJ instead (its .mtl and picture beside it) for the import, and the .glb shows
/// the same picture whole, as it is in the file (the import stores it down to its size cap). Each side runs in
/// a process of its own, bare then engine per size, so each has its own peak memory. Both orbit the same
/// path about the model (<see cref="ScanOrbit"/>). Reported per side: time from process start to the first
/// frame, mean orbiting frame, peak memory, bytes allocated per frame. Fixtures, imports and package copies
/// are kept in the fixture folder for the next run (delete it when the content or the importer changed).
/// </summary>
internal static class ScanBench
{
    public const string SceneName = "scan";
    /// <summary>The name, in its scene file, of the scene the engine's side runs.</summary>
    public const string ContentSceneName = "Scan";
    /// <summary>The model file the Scan scene shows, replaced by the imported fixture in the package copy (settable: --scan-model).</summary>
    public const string DefaultModel = "models/relief.scan";
    const int Width = 1280, Height = 720;

    public static string DefaultFixtureFolder() => Path.Combine(Path.GetTempPath(), "sitetour-scan-fixtures");

    /// <summary>Runs the side a child process was started for; false when this process is not one.</summary>
    public static bool RunChild(List<string> args, string content, int frames, string? pictures, out int exit)
    {
        exit = 0;
        int bare = args.IndexOf("--scan-bare"), engine = args.IndexOf("--scan-engine");
        if (bare >= 0 && bare + 1 < args.Count) exit = RunBare(args[bare + 1], frames, pictures);
        else if (engine >= 0 && engine + 1 < args.Count) exit = RunEngine(content, args[engine + 1], frames, pictures);
        else return false;
        return true;
    }

    public static int Report(string benchDll, string content, int frames, string sizes, string fixtures, string model, string? pictures, int textureWidth = 0)
    {
        var counts = sizes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(ParseCount).ToList();
        int? scene = FindScene(content);
        Directory.CreateDirectory(fixtures);
        foreach (long count in counts)
        {
            string name = Label(count) + (textureWidth > 0 ? $"-textured{textureWidth}" : "");
            string ply = Path.Combine(fixtures, $"relief-{name}.ply"), glb = Path.Combine(fixtures, $"relief-{name}.glb");
            string triangles = count.ToString(CultureInfo.InvariantCulture);
            if (textureWidth > 0)
            {
                // The engine imports the OBJ; the bare program loads the glb, which names the OBJ's picture.
                ply = Path.ChangeExtension(ply, ".obj");
                if (!File.Exists(ply) || !File.Exists(glb))
                {
                    int made = Run(FixtureTool(), ["--triangles", triangles, "--obj", ply, "--texture", textureWidth.ToString(CultureInfo.InvariantCulture), "--glb", glb]);
                    if (made != 0) return Fail($"scan {name}: the fixture tool failed ({made})");
                }
            }
            else if (!File.Exists(ply) || !File.Exists(glb))
            {
                int made = Run(FixtureTool(), ["--triangles", triangles, "--out", ply, "--glb", glb]);
                if (made != 0) return Fail($"scan {name}: the fixture tool failed ({made})");
            }
            string[] saved = pictures == null ? [] : ["--pictures", Path.Combine(pictures, $"scan-{name}")];
            int bareExit = Run(benchDll, ["--scan-bare", glb, "--frames", frames.ToString(CultureInfo.InvariantCulture), .. saved]);
            if (bareExit != 0) return Fail($"scan {name}: the bare side failed ({bareExit})");
            if (scene == null)
            {
                Console.WriteLine($"scan {name,-5} engine: not measured: no scene in {Path.Combine(content, "build.json")} is named \"{ContentSceneName}\"");
                continue;
            }
            string package = Path.Combine(fixtures, $"content-{name}");
            if (!Directory.Exists(package))
            {
                // The import writes <fixture name>.scan into its folder; the copy takes it under the scene's model name.
                string imported = Path.Combine(fixtures, $"import-{name}");
                int importExit = Run(BenchEngine.Executable(), ["import", ply, "--out", imported]);
                if (importExit != 0) return Fail($"scan {name}: `sitetour import` failed ({importExit})");
                CopyFolder(content, package + ".partial");
                File.Copy(Path.Combine(imported, Path.GetFileNameWithoutExtension(ply) + ".scan"), Path.Combine(package + ".partial", model), overwrite: true);
                Directory.Move(package + ".partial", package);
            }
            int engineExit = Run(benchDll, ["--scan-engine", scene.Value.ToString(CultureInfo.InvariantCulture), "--content", package, "--frames", frames.ToString(CultureInfo.InvariantCulture), .. saved]);
            if (engineExit != 0) return Fail($"scan {name}: the engine side failed ({engineExit})");
        }
        Console.WriteLine("targets: >= 60 fps at 1 M, >= 30 fps at 20 M; first frame < 2 s and peak < 1.5 GB at 20 M; 0 B per frame at rest");
        if (scene == null) return Fail($"scan: the engine's side needs a scene named \"{ContentSceneName}\" in the content; only the bare side was measured");
        return 0;
    }

    /// <summary>The bare program: the whole .glb through raylib's loader, orbited.</summary>
    static int RunBare(string glb, int frames, string? pictures)
    {
        using var window = new GameWindow(Width, Height, fullscreen: false, warn: Console.Error.WriteLine);
        var model = Raylib.LoadModel(glb);
        if (model.MeshCount == 0) return Fail($"scan bare: raylib loaded no mesh from {glb}");
        long triangles = 0;
        unsafe { for (int i = 0; i < model.MeshCount; i++) triangles += model.Meshes[i].TriangleCount; }
        var box = Raylib.GetModelBoundingBox(model);
        var centre = (box.Min + box.Max) / 2;
        // The relief faces +Z in its file and in raylib's right-handed space.
        var orbit = new ScanOrbit(centre, Vector3.UnitZ, Vector3.UnitX, (box.Max - box.Min).Length() / 2);
        var camera = new Camera3D(orbit.Eye(0), centre, Vector3.UnitY, 60f, CameraProjection.Perspective);
        string? picture = null;
        void Draw(int frame)
        {
            camera.Position = orbit.Eye(frame);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 44, 52, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(model, Vector3.Zero, 1f, Color.White);
            Raylib.EndMode3D();
            if (picture != null) Screenshot.SaveWindow(picture);
            Raylib.EndDrawing();
        }
        Draw(0);
        double first = ProcessFigures.SinceStart();
        var orbited = Orbit(frames, Draw);
        Print("bare  ", triangles, first, orbited);
        foreach (var (pose, name) in PicturePoses(pictures))
        {
            picture = PicturePath(pictures!, "bare", name);
            Draw(pose);
        }
        Raylib.UnloadModel(model);
        return 0;
    }

    /// <summary>The engine's side: the Scan scene with the defaults for the driver, its main camera put on the orbit before each frame.</summary>
    static int RunEngine(string content, string sceneText, int frames, string? pictures)
    {
        using var window = new GameWindow(Width, Height, fullscreen: false, warn: Console.Error.WriteLine);
        using var engine = BenchEngine.Create(content, int.Parse(sceneText, CultureInfo.InvariantCulture), Width, Height);
        // The scene's own lines (how long the first view took to reach full detail) go out with the figures.
        engine.Log.EchoToStandardOutput = true;
        using var renderer = RaylibRenderer.ForWindow(engine.Log, new PictureSettings());
        engine.Renderer = renderer;
        engine.Ui.FontMetrics = renderer.Fonts;
        string? picture = null;
        void Step(int frame)
        {
            Raylib.BeginDrawing();
            engine.RunFrame(1f / 60f);
            if (picture != null) Screenshot.SaveWindow(picture);
            Raylib.EndDrawing();
        }
        Step(0);
        double first = ProcessFigures.SinceStart();
        var camera = engine.Render.MainCamera ?? throw new InvalidOperationException("the Scan scene has no main camera");
        // The bench flies the camera and measures the model: whatever moves the camera (a tour's animator and
        // controller, an orbit) is switched off, and so is the interface, as the bare side draws none.
        foreach (var component in camera.SceneObject.Components)
            if (component is BehaviourBase behaviour and not Camera and not Sky) behaviour.Enabled = false;
        foreach (var canvas in engine.FindAll<Canvas>()) canvas.SceneObject.SetActive(false);
        var bounds = engine.Render.Renderers.Where(r => r.HasGeometry).Select(r => r.WorldBounds).ToList();
        if (bounds.Count == 0) return Fail("scan engine: the Scan scene draws nothing");
        var min = bounds.Aggregate(bounds[0].Min, (m, b) => Vector3.Min(m, b.Min));
        var max = bounds.Aggregate(bounds[0].Max, (m, b) => Vector3.Max(m, b.Max));
        var centre = (min + max) / 2;
        var front = camera.Transform.Position - centre;
        front = Vector3.Normalize(front with { Y = 0 } is { } f && f.LengthSquared() > 1e-6f ? f : -Vector3.UnitZ);
        // Left-handed: the model's right, seen from its front, is front × up.
        var orbit = new ScanOrbit(centre, front, Vector3.Normalize(Vector3.Cross(front, Vector3.UnitY)), (max - min).Length() / 2);
        camera.FieldOfView = 60f;
        var view = engine.FindAll<ScanView>().FirstOrDefault();
        if (view == null) return Fail("scan engine: the Scan scene places no scan model");
        var figures = new ScanDetailFigures(view);
        void At(int pose)
        {
            camera.Transform.Position = orbit.Eye(pose);
            camera.Transform.LookAt(centre);
        }
        // The orbit's first pose from the first frame on: how long it takes to come up at full detail.
        At(0);
        var startDetail = figures.SecondsToFullDetail(() => Step(0));
        double fullAtStart = ProcessFigures.SinceStart();
        var orbited = Orbit(frames, i => { At(i); Step(i); }, figures.Add, view);
        Print("engine", -1, first, orbited);
        // The orbit stopped at its last pose (held since); then a zoom step to the nearest pose and back.
        const int nearPose = ScanOrbit.CycleFrames / 4;
        var toNear = figures.SecondsToFullDetail(() => { At(nearPose); Step(nearPose); });
        var toFar = figures.SecondsToFullDetail(() => { At(0); Step(0); });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scan engine detail: first view at full detail {(startDetail is { } d ? $"{fullAtStart:F2} s after process start ({d:F2} s after the first frame)" : ScanDetailFigures.Seconds(null))}; after the orbit stops {ScanDetailFigures.Seconds(orbited.StopToFullDetail, "not within the 120 frames held")}; zoom step in {ScanDetailFigures.Seconds(toNear)}, out {ScanDetailFigures.Seconds(toFar)}"));
        Console.WriteLine("scan engine orbiting: " + figures.Orbiting());
        if (view.TextureStreamer is { } texture)
        {
            // Settled far off, then a jump to a fifth of the model's radius from its centre, where the finest level is needed.
            figures.SecondsToFullDetail(() => { At(0); Step(0); });
            for (int i = 0; i < 120 && !texture.AtNeededLevel; i++) Step(0);
            var detail = centre + front * (orbit.Radius * 0.2f);
            Console.WriteLine("scan engine texture: " + TextureDetailFigures.Measure(texture, view, engine.Render.Uploads, () =>
            {
                camera.Transform.Position = detail;
                camera.Transform.LookAt(centre);
                Step(0);
            }));
        }
        foreach (var (pose, name) in PicturePoses(pictures))
        {
            // At full detail and past its cross-fade (half a second of frames), as a visitor holding still sees it.
            figures.SecondsToFullDetail(() => { At(pose); Step(pose); });
            for (int i = 0; i < 30; i++) Step(pose);
            picture = PicturePath(pictures!, "engine", name);
            Step(pose);
            picture = null;
        }
        return 0;
    }

    /// <summary>
    /// With --pictures, the poses saved after the figures (saving inside the measured orbit would count its time and
    /// bytes): a far view (the first measured frame's) and the nearest one (a quarter cycle on).
    /// </summary>
    static (int Pose, string Name)[] PicturePoses(string? dir) => dir == null ? [] : [(31, "far"), (ScanOrbit.CycleFrames / 4, "near")];

    static string PicturePath(string dir, string side, string name)
    {
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, $"{side}-{name}.png");
    }

    /// <summary>
    /// 30 frames to settle, then the mean frame and the bytes allocated per frame over <paramref name="frames"/>
    /// orbiting (each followed by <paramref name="measured"/>), then the bytes per frame with the view held still
    /// (the last 60 of 120 frames at the last pose); with a scan view, how long after the stop it reached full detail.
    /// </summary>
    static (double Frame, double Bytes, double RestBytes, double? StopToFullDetail) Orbit(int frames, Action<int> draw, Action? measured = null, ScanView? view = null)
    {
        for (int i = 1; i <= 30; i++) draw(i);
        long bytes = 0;
        long start = Stopwatch.GetTimestamp();
        int last = 30 + frames;
        for (int i = 31; i <= last; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            draw(i);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            measured?.Invoke();
        }
        double frame = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
        long stopped = Stopwatch.GetTimestamp();
        double? toFull = null;
        for (int i = 0; i < 60; i++)
        {
            draw(last);
            if (toFull == null && view?.ViewComplete == true) toFull = Stopwatch.GetElapsedTime(stopped).TotalSeconds;
        }
        long restStart = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            draw(last);
            if (toFull == null && view?.ViewComplete == true) toFull = Stopwatch.GetElapsedTime(stopped).TotalSeconds;
        }
        return (frame, (double)bytes / frames, (GC.GetAllocatedBytesForCurrentThread() - restStart) / 60.0, toFull);
    }

    static void Print(string side, long triangles, double first, (double Frame, double Bytes, double RestBytes, double? StopToFullDetail) orbit)
    {
        var (frame, bytes, rest, _) = orbit;
        string drawn = triangles >= 0 ? string.Create(CultureInfo.InvariantCulture, $"{triangles:N0} triangles") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scan {side} {drawn,-20} start to first frame {first,5:F2} s  orbit {frame * 1000,7:F2} ms ({1 / frame,4:F0} fps)  peak {ProcessFigures.PeakMegabytes(),6:F0} MB  alloc {bytes,6:F0} B/frame orbiting, {rest,4:F0} at rest"));
    }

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
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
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
