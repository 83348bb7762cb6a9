using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.Tour;

/// <summary>The demo scenes' layouts at window sizes of every common shape: controls whole on screen, never stretched, anchors holding.</summary>
[Collection(TourStateCollection.Name)]
public class DemoLayoutTests
{
    public static readonly (int W, int H)[] Sizes = { (800, 600), (1024, 600), (700, 700), (1280, 720), (1920, 1080), (2560, 1080) };

    // What each scene shows once set up: the guided tour's opening, the guided tour at stop 2 (Previous,
    // Next and a card), the rail tour at its first point.
    private static readonly (string Scene, string Script, float Settled, string[] Controls)[] Setups =
    {
        // The home scene opens with its onboarding (Start) over the menu and the language bar.
        (DemoScenes.Home, "[]", 0.5f, new[] { "Explore", "Film", "Guided tour", "Panoramas", "Rail tour", "English", "Deutsch", "Help", "About", "Start" }),
        (DemoScenes.Guided, "[]", 0.5f, new[] { "Start", "Home", "Articles" }),
        (DemoScenes.Guided, """[{"at": 1.0, "tap": "Start"}, {"at": 7.0, "tap": "Next"}]""", 13.5f, new[] { "Home", "Articles", "Previous", "Next", "Close", "Picture" }),
        // The guided tour with its article carousel open over the tour's controls.
        (DemoScenes.Guided, """[{"at": 1.0, "tap": "Start"}, {"at": 2.0, "tap": "Articles"}]""", 3.5f, new[] { "Home", "Articles", "Next", "Picture", "Next Article", "Close" }),
        (DemoScenes.Rail, """[{"at": 0.5, "tap": "Play"}]""", 7.5f, new[] { "Home", "Play", "Pause", "Back", "Resume", "Slower", "Faster", "Close" }),
    };

    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        for (int setup = 0; setup < Setups.Length; setup++)
            foreach (var (w, h) in Sizes) data.Add(setup, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryControlIsWhollyOnScreenUnstretchedAndKeepsItsAnchor(int setup, int width, int height)
    {
        var (scene, script, settled, expected) = Setups[setup];
        using var engine = DemoScenes.Open(scene, script, width, height);
        DemoScenes.RunUntil(engine, settled);
        float scale = engine.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor;

        // What a mask hides wholly (the carousel's other slides) is neither seen nor tapped there.
        var drawn = engine.Ui.BuildDrawList().Items.Where(i => Visible(i) != null).ToList();
        var controls = drawn
            .Where(i => i.Kind == UiDrawKind.Picture && i.Source.GetComponent<Selectable>() is { } s && s.IsInteractable())
            .ToList();
        Assert.Equal(expected.Order(), controls.Select(c => c.Source.Name).Order());
        foreach (var item in controls)
        {
            var r = Visible(item)!.Value;
            var name = item.Source.Name;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{name} is not wholly on screen at {width}x{height}: {TextForm.Of(r)}");
            // A control of a fixed size keeps its proportions; a panel's tappable picture spans its card by design.
            var rect = item.Source.GetComponent<RectTransform>()!;
            if (rect.AnchorMin != rect.AnchorMax) continue;
            var authored = rect.SizeDelta;
            Assert.Equal(authored.X / authored.Y, item.ScreenRect.Width / item.ScreenRect.Height, 2);
        }
        // Everything else drawn (titles, hints, cards) is on screen too, and nothing is stretched sideways.
        foreach (var item in drawn)
        {
            var r = Visible(item)!.Value;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{item.Source.Name} is not wholly on screen at {width}x{height}: {TextForm.Of(r)}");
            Assert.Equal(item.Scale.X, item.Scale.Y, 4);
        }

        // Anchors hold: the Home control keeps its distance from the top left, the card from the right edge.
        if (engine.Find("Canvas/Home") is { } home)
        {
            var r = home.GetComponent<RectTransform>()!.ScreenRect;
            Assert.Equal(24f * scale, r.X, 1);
            Assert.Equal(height - 22f * scale, r.Y + r.Height, 1);
        }
        foreach (var card in engine.Ui.BuildDrawList().Items.Where(i => i.Source.Name == "Panel" && i.Color.A > 0.99f))
            Assert.Equal(width - 28f * scale, card.ScreenRect.X + card.ScreenRect.Width, 1);
    }

    /// <summary>The part of an item its mask leaves on screen; null when the mask hides it wholly.</summary>
    private static Rect? Visible(UiDrawItem item)
    {
        var r = item.ScreenRect;
        if (item.Clip is not { } c) return r;
        float x0 = MathF.Max(r.X, c.X), y0 = MathF.Max(r.Y, c.Y);
        float x1 = MathF.Min(r.X + r.Width, c.X + c.Width), y1 = MathF.Min(r.Y + r.Height, c.Y + c.Height);
        return x1 - x0 < 0.5f || y1 - y0 < 0.5f ? null : new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
