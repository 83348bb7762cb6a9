using SiteTour.App.Authoring;
using SiteTour.App.I18n;
using SiteTour.Desktop.Cli;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Input;

namespace SiteTour.Desktop.Hosting;

/// <summary>Creates the engine for a run: its log, the types content may name, the content package and the first scene.</summary>
public static class EngineFactory
{
    /// <summary>
    /// The engine, or null with a one-line reason when the content package, the input script or the log
    /// file cannot be opened. With --input the engine reads the script as its input source.
    /// </summary>
    public static (Engine? Engine, string? Error) Create(Options options, string contentDir)
    {
        var log = new EngineLog { Level = options.LogLevel ?? LogLevel.Info };
        if (options.LogFile != null)
        {
            if (Directory.Exists(options.LogFile)) return (null, $"cannot write the log file '{options.LogFile}': it is a folder");
            try { log.WriteToFile(options.LogFile); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return (null, $"cannot write the log file '{options.LogFile}': {ex.Message}");
            }
        }
        InputScript? script = null;
        if (options.InputScript != null)
        {
            if (Directory.Exists(options.InputScript))
            {
                log.Dispose();
                return (null, $"cannot read the input script '{options.InputScript}': it is a folder");
            }
            try { script = InputScript.Load(options.InputScript); }
            catch (ContentException ex)
            {
                log.Dispose();
                return (null, ex.Report);
            }
        }
        var engine = new Engine(log);
        RegisterTypes(engine);
        engine.WebLinks.Opener = new SiteTour.Backend.Links.SystemOpener();
        engine.Render.ScreenWidth = options.Width;
        engine.Render.ScreenHeight = options.Height;
        var error = ContentBinding.Open(engine, contentDir);
        if (error != null)
        {
            engine.Dispose();
            return (null, error);
        }
        int scenes = engine.Scenes.Source?.SceneCount ?? 0;
        if (options.Scene >= scenes)
        {
            engine.Dispose();
            return (null, $"--scene {options.Scene}: the build list of {contentDir} has {(scenes == 0 ? "no scenes" : $"scenes 0 to {scenes - 1}")}");
        }
        if (script != null)
            engine.Input.Source = new ScriptedInput(script, log, name => ScriptTargets.Locate(engine, name));
        if (options.Language is int language) StartLanguage.Choose(engine, language);
        else if (options.LanguageCode is { } code) StartLanguage.Choose(engine, code);
        PoseFinder.Attach(engine, options.Author);
        engine.Scenes.Load(options.Scene);
        return (engine, null);
    }

    /// <summary>The engine's and the application's component types become nameable from scene files.</summary>
    public static void RegisterTypes(Engine engine)
    {
        foreach (var assembly in ContentBinding.ContentAssemblies()) engine.Types.Register(assembly);
    }
}
