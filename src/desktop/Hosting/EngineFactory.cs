using SiteTour.Desktop.Cli;
using SiteTour.Platform.Core;

namespace SiteTour.Desktop.Hosting;

/// <summary>Creates the engine for a run: its log, the types content may name, the content package and the first scene.</summary>
public static class EngineFactory
{
    /// <summary>The engine, or null with a one-line reason when the content package cannot be opened.</summary>
    public static (Engine? Engine, string? Error) Create(Options options, string contentDir)
    {
        var log = new EngineLog();
        if (options.LogFile != null)
        {
            try { log.WriteToFile(options.LogFile); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return (null, $"cannot write the log file '{options.LogFile}': {ex.Message}");
            }
        }
        var engine = new Engine(log);
        RegisterTypes(engine);
        engine.Render.ScreenWidth = options.Width;
        engine.Render.ScreenHeight = options.Height;
        var error = ContentBinding.Open(engine, contentDir);
        if (error != null)
        {
            engine.Dispose();
            return (null, error);
        }
        engine.Scenes.Load(options.Scene);
        return (engine, null);
    }

    /// <summary>The application's behaviours and this backend's components are nameable from scene files.</summary>
    public static void RegisterTypes(Engine engine)
    {
        foreach (var assembly in ContentBinding.ContentAssemblies()) engine.Types.Register(assembly);
    }
}
