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
        (DemoScenes.Guided, "[]", 0.5f, new[] { "Start", "Home" }),
        (DemoScenes.Guided, """[{"at": 1.0, "tap": "Start"}, {"at": 7.0, "tap": "Next"}]""", 13.5f, new[] { "Home", "Previous", "Next", "Close", "Picture" }),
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

        var controls = engine.Ui.BuildDrawList().Items
            .Where(i => i.Kind == UiDrawKind.Picture && i.Source.GetComponent<Selectable>() is { } s && s.IsInteractable())
            .ToList();
        Assert.Equal(expected.Order(), controls.Select(c => c.Source.Name).Order());
        foreach (var item in controls)
        {
            var r = item.ScreenRect;
            var name = item.Source.Name;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{name} is not wholly on screen at {width}x{height}: {TextForm.Of(r)}");
            // A control of a fixed size keeps its proportions; a panel's tappable picture spans its card by design.
            var rect = item.Source.GetComponent<RectTransform>()!;
            if (rect.AnchorMin != rect.AnchorMax) continue;
            var authored = rect.SizeDelta;
            Assert.Equal(authored.X / authored.Y, r.Width / r.Height, 2);
        }
        // Everything else drawn (titles, hints, cards) is on screen too, and nothing is stretched sideways.
        foreach (var item in engine.Ui.BuildDrawList().Items)
        {
            var r = item.ScreenRect;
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
}
