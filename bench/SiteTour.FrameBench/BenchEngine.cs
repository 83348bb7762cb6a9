using SiteTour.App;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.FrameBench;

/// <summary>The engine as the executable sets it up for a window run: the app's types, the package, one scene, and an input script if one is given.</summary>
internal static class BenchEngine
{
    public static Engine Create(string content, int scene, int width, int height, string? inputScript = null)
    {
        var engine = new Engine();
        if (inputScript != null)
            engine.Input.Source = new ScriptedInput(InputScript.Load(inputScript), engine.Log, name => engine.Ui.TryGetScreenCenter(name, out var c) ? c : null);
        engine.Types.Register(AppTypes.Assembly);
        engine.Render.ScreenWidth = width;
        engine.Render.ScreenHeight = height;
        ContentPackage.Open(engine.Resources, content);
        // As a window run without a fixed frame time: a scene change makes the next scene a slice a frame.
        engine.Scenes.BuildSliceSeconds = SceneManager.WindowBuildSliceSeconds;
        engine.Scenes.Load(scene);
        return engine;
    }

    /// <summary>The first "content" folder with a build.json walking up from the working directory.</summary>
    public static string FindContent()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
        }
        return "content";
    }

    /// <summary>The executable built next to this benchmark (same configuration).</summary>
    public static string Executable()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory); // bench/SiteTour.FrameBench/bin/<config>/<tfm>/
        var tfm = bin.Name;
        var config = bin.Parent!.Name;
        var repo = bin.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(repo, "src", "desktop", "bin", config, tfm, "sitetour.dll");
    }
}
