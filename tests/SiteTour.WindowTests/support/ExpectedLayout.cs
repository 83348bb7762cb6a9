using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.UI;

namespace SiteTour.WindowTests.Support;

/// <summary>A control as the window should draw it: its rectangle (pixels, y from the top) and its fill colour (0..255).</summary>
public sealed record ExpectedControl(string Name, int X, int Y, int Width, int Height, (int R, int G, int B) Fill);

/// <summary>
/// Where the demo's controls belong at a window size, worked out by the engine headless from the same
/// scene and input script the window plays, so a window test can check the pixels against it.
/// </summary>
public static class ExpectedLayout
{
    /// <summary>
    /// The interactable, opaque controls on screen at <paramref name="settled"/> seconds. Controls inside
    /// cards are left out: a card's height follows its text, which the window measures with its own font.
    /// </summary>
    public static List<ExpectedControl> Controls(string scenePath, string script, float settled, int width, int height)
    {
        using var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(typeof(TourCamera).Assembly);
        engine.Render.ScreenWidth = width;
        engine.Render.ScreenHeight = height;
        ContentPackage.Open(engine.Resources, Sitetour.DemoContent);
        engine.Input.Source = new ScriptedInput(InputScript.Parse(script, "layout.json"), engine.Log,
            name => engine.Ui.TryGetScreenCenter(name, out var c) ? c : null);
        engine.Scenes.Load(BuildList.IndexOf(scenePath));
        while (engine.Time.Time < settled) engine.RunFrame(1f / 60f);
        return engine.Ui.BuildDrawList().Items
            .Where(i => i.Kind == UiDrawKind.Picture && i.Color.A > 0.99f && i.Source.GetComponent<Selectable>() is { } s && s.IsInteractable()
                && !InsideCard(i.Source))
            .Select(i => new ExpectedControl(i.Source.Name,
                (int)MathF.Round(i.ScreenRect.X), (int)MathF.Round(height - i.ScreenRect.Y - i.ScreenRect.Height),
                (int)MathF.Round(i.ScreenRect.Width), (int)MathF.Round(i.ScreenRect.Height),
                ((int)(i.Color.R * 255 + 0.5f), (int)(i.Color.G * 255 + 0.5f), (int)(i.Color.B * 255 + 0.5f))))
            .ToList();
    }

    private static bool InsideCard(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<PanelReveal>() != null) return true;
        return false;
    }
}
