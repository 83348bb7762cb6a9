using System.Diagnostics;
using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Engine;
using SiteTour.Platform.UI;

namespace SiteTour.Bench;

/// <summary>
/// Whether work grows in proportion to what a scene holds: the same measure at two sizes, eight times
/// apart, and their ratio (8 is in proportion, 64 grows with the square).
/// </summary>
public static class GrowthQuickRun
{
    public static void Run()
    {
        Report("a frame of one object with N buttons", 1_000, 8_000, ButtonsFrame);
        Report("making a canvas of N cards, one value at a time", 1_000, 8_000, CardsBuilt);
    }

    private static void Report(string what, int small, int large, Func<int, double> measure)
    {
        measure(small / 10);
        double a = measure(small), b = measure(large);
        Console.WriteLine($"{what}: {small:N0} {a:0.000} ms, {large:N0} {b:0.000} ms, ratio {b / a:0.0} for {large / small}x the size");
    }

    // Every button looks itself up among the object's components each frame.
    private static double ButtonsFrame(int buttons)
    {
        using var engine = new Engine(new EngineLog(capture: true));
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var many = engine.CreateObject("Many", canvas);
        for (int i = 0; i < buttons; i++) many.AddComponent<Button>();
        for (int i = 0; i < 10; i++) engine.RunFrame(1f / 60f);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 20; i++) engine.RunFrame(1f / 60f);
        return clock.Elapsed.TotalMilliseconds / 20;
    }

    // As a scene file does: each card added, then its values set one by one, each laid out at once.
    private static double CardsBuilt(int cards)
    {
        using var engine = new Engine(new EngineLog(capture: true));
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        engine.RunFrame(1f / 60f);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < cards; i++)
        {
            var rt = engine.CreateObject("Card" + i, canvas).AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0.5f, 0.5f);
            rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(320, 200);
            rt.AnchoredPosition = new Vector2(i % 7, i % 5);
        }
        engine.RunFrame(1f / 60f);
        return clock.Elapsed.TotalMilliseconds;
    }
}
