using System.Reflection;
using SiteTour.Platform.Content;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Fuzz;

/// <summary>
/// A throwaway copy of the demo package in the temp folder, where each mutated input is written in place
/// of one file so it is read exactly as a run reads it. Removed on dispose.
/// </summary>
internal sealed class Sandbox : IDisposable
{
    // An engine is reused for this many inputs: it caches the site model and other assets the inputs refer to.
    private const int InputsPerEngine = 25;
    private Engine? _engine;
    private int _engineUses;

    public Sandbox(string repositoryRoot)
    {
        RepositoryRoot = repositoryRoot;
        Root = Path.Combine(Path.GetTempPath(), "sitetour-fuzz-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(repositoryRoot, "content"), Root);
        var scenes = ContentPackage.Read(Root).ScenePaths.Append(FuzzScene).Append(FuzzTour).Select(p => "\"" + p + "\"");
        File.WriteAllText(Path.Combine(Root, ContentPackage.BuildFile), "{\"scenes\": [" + string.Join(", ", scenes) + "]}");
        FuzzSceneIndex = ContentPackage.Read(Root).SceneCount - 2;
        FuzzTourIndex = FuzzSceneIndex + 1;
        Directory.CreateDirectory(Path.Combine(Root, "fuzz"));
    }

    public const string FuzzScene = "scenes/fuzz.scene.json";

    public const string FuzzTour = "scenes/fuzz.tour.json";

    public string RepositoryRoot { get; }

    /// <summary>The package folder; its build list ends with <see cref="FuzzScene"/>.</summary>
    public string Root { get; }

    public int FuzzSceneIndex { get; }

    public int FuzzTourIndex { get; }

    public static Assembly[] ContentAssemblies => new[] { typeof(Engine).Assembly, typeof(App.Tour.TourStatus).Assembly };

    /// <summary>Writes an input at a path of the package and gives its full path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>An engine on the package with the content types registered and the creation batch held
    /// open, as the validator does: scenes are built and filled, no behaviour runs.</summary>
    public Engine ReadingEngine()
    {
        if (_engine == null || ++_engineUses > InputsPerEngine)
        {
            _engine?.Dispose();
            _engine = new Engine(new EngineLog(capture: true));
            foreach (var assembly in ContentAssemblies) _engine.Types.Register(assembly);
            ContentPackage.Read(Root).Mount(_engine.Resources);
            _engine.Lifecycle.BeginBatch();
            _engineUses = 1;
        }
        return _engine;
    }

    /// <summary>Destroys what the last input's scene made, as the next scene load of a run would.</summary>
    public void ClearScene()
    {
        if (_engine == null) return;
        foreach (var root in _engine.Roots.ToArray()) _engine.DestroyNow(root, detach: false);
        _engine.SweepDestroyedRoots();
    }

    public void Dispose()
    {
        _engine?.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
