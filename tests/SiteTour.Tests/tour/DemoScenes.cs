using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.Tour;

/// <summary>Opens the demo package's scenes headless at a window size, with an input script that may tap user-interface elements or scene objects by name.</summary>
internal static class DemoScenes
{
    public const string Home = "home.scene.json";
    public const string Guided = "stop-tour.tour.json";
    public const string Rail = "rail-tour.tour.json";

    public static Engine Open(string scene, string script = "[]", int width = 1280, int height = 720)
    {
        var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(typeof(TourCamera).Assembly);
        engine.Render.ScreenWidth = width;
        engine.Render.ScreenHeight = height;
        var package = ContentPackage.Open(engine.Resources, SiteTour.Tests.Tools.GeneratedContent.ContentRoot);
        int index = package.ScenePaths.ToList().FindIndex(p => p.EndsWith(scene));
        engine.Input.Source = new ScriptedInput(InputScript.Parse(script, "tour.json"), engine.Log, name => ScriptTargets.Locate(engine, name));
        engine.Scenes.Load(index);
        return engine;
    }

    public static void Run(Engine engine, float seconds)
    {
        for (int i = 0; i < MathF.Round(seconds * 60f); i++) engine.RunFrame(1f / 60f);
    }

    /// <summary>Runs until the game clock reaches <paramref name="time"/> seconds.</summary>
    public static void RunUntil(Engine engine, float time)
    {
        while (engine.Time.Time < time - 1e-4f) engine.RunFrame(1f / 60f);
    }

    /// <summary>The information cards drawn on screen now (by their panel's name), hidden and slid-away ones left out.</summary>
    public static List<string> VisibleCards(Engine engine)
    {
        float w = engine.Render.ScreenWidth, h = engine.Render.ScreenHeight;
        return engine.Ui.BuildDrawList().Items
            .Where(i => i.Kind == UiDrawKind.Picture && i.Source.Name == "Panel" && i.Source.Parent!.Name.EndsWith(" Info", StringComparison.Ordinal)
                && i.Color.A > 0.02f && i.ScreenRect.X < w && i.ScreenRect.X + i.ScreenRect.Width > 0 && i.ScreenRect.Y < h && i.ScreenRect.Y + i.ScreenRect.Height > 0)
            .Select(i => i.Source.Parent!.Name).Distinct().ToList();
    }
}
