using SiteTour.Platform.Engine;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.Tour;

/// <summary>The demo scenes' layouts at window sizes of every common shape: controls whole on screen, never stretched, anchors holding.</summary>
public class DemoLayoutTests
{
    public static readonly (int W, int H)[] Sizes = { (800, 600), (1024, 600), (700, 700), (1280, 720), (1920, 1080), (2560, 1080) };

    // What each scene shows once set up: the guided tour's opening, the guided tour at stop 2 (Previous,
    // Next and a card), the rail tour at its first point.
    private static readonly (string Scene, string Script, float Settled, string[] Controls)[] Setups =
    {
        // The home scene opens with its onboarding (Start) over the menu and the language bar.
        (DemoScenes.Home, "[]", 0.5f, new[] { "Explore", "Film", "Guided tour", "Panoramas", "Rail tour", "Scan", "English", "Deutsch", "Help", "About", "Start" }),
        (DemoScenes.Guided, "[]", 0.5f, new[] { "Start", "Home", "Articles" }),
        (DemoScenes.Guided, """[{"at": 1.0, "tap": "Start"}, {"at": 7.0, "tap": "Next"}]""", 13.5f, new[] { "Home", "Articles", "Previous", "Next", "Close", "Picture" }),
        // The guided tour with its article carousel open: the tour's own controls have left it alone on screen.
        (DemoScenes.Guided, """[{"at": 1.0, "tap": "Start"}, {"at": 2.0, "tap": "Articles"}]""", 3.5f, new[] { "Picture", "Next Article", "Close" }),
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

    // The carousel opened in each scene (Explore at once, the guided tour at its second stop with the card
    // shown) and closed again, by Escape in one and by its cross in the other.
    private static readonly (string Scene, string Root, string Start, float Open, string Close)[] Modal =
    {
        ("explore.scene.json", "Panels Canvas/Interface", "", 1.0f, """{"press": "Escape"}"""),
        (DemoScenes.Guided, "Articles Canvas", """{"at": 1.0, "tap": "Start"}, {"at": 7.0, "tap": "Next"},""", 13.5f, """{"tap": "Articles Canvas/Carousel Panel/Close"}"""),
    };

    public static TheoryData<int, int, int> ModalCases()
    {
        var data = new TheoryData<int, int, int>();
        for (int scene = 0; scene < Modal.Length; scene++)
            foreach (var (w, h) in Sizes) data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ModalCases))]
    public void TheOpenCarouselIsAloneOnScreenAndTheOtherControlsComeBackWhenItCloses(int scene, int width, int height)
    {
        var (file, root, start, open, close) = Modal[scene];
        string panel = root + "/Carousel Panel";
        string Close(float at) => close.Replace("{", "{\"at\": " + at.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", ", StringComparison.Ordinal);
        using var engine = DemoScenes.Open(file, $$"""[{{start}} {"at": {{open.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "tap": "{{root}}/Articles"}, {{Close(open + 1.5f)}}]""", width, height);
        DemoScenes.RunUntil(engine, open - 0.05f);
        var before = Answering(engine);
        Assert.Contains(root + "/Articles", before);
        Assert.Contains(before, p => !p.StartsWith(root, StringComparison.Ordinal));

        // Open: whatever is drawn belongs to the carousel and lies on it (the focus ring round its slide just
        // outside); every other control has faded out and answers neither pointer nor keys.
        DemoScenes.RunUntil(engine, open + 1.2f);
        var frame = engine.Find(panel)!.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var item in engine.Ui.BuildDrawList().Items)
        {
            if (Visible(item) is not { } r || item.Color.A < 0.01f) continue;
            Assert.True(item.Source.Path.StartsWith(panel, StringComparison.Ordinal), $"{item.Source.Path} shows beside the open carousel at {width}x{height}");
            Assert.True(r.X >= frame.X - 8f && r.Y >= frame.Y - 8f && r.X + r.Width <= frame.X + frame.Width + 8f && r.Y + r.Height <= frame.Y + frame.Height + 8f,
                $"{item.Source.Path} reaches out of the open carousel at {width}x{height}: {TextForm.Of(r)}");
        }
        Assert.All(Answering(engine), p => Assert.StartsWith(panel, p));
        foreach (var path in before)
            Assert.False(engine.Find(path)!.GetComponent<Selectable>()!.IsInteractable(), $"{path} answers while the carousel is open");

        // Closed: the same controls are back, drawn in full.
        DemoScenes.RunUntil(engine, open + 2.5f);
        Assert.False(engine.Find(panel + "/carousel")!.GetComponent<SiteTour.App.Panels.ScrollSnap>()!.CheckOpen());
        Assert.Equal(before.Order(), Answering(engine).Where(p => !p.StartsWith(panel, StringComparison.Ordinal)).Order());
    }

    /// <summary>Paths of the controls drawn in full on screen now that would answer a tap.</summary>
    private static List<string> Answering(Engine engine) =>
        engine.Ui.BuildDrawList().Items
            .Where(i => i.Kind == UiDrawKind.Picture && Visible(i) != null && i.Source.GetComponent<Selectable>() is { } s && s.IsInteractable()
                && CanvasGroup.Combined(i.Source) is var g && g.BlocksRaycasts && g.Alpha > 0.99f)
            .Select(i => i.Source.Path).Distinct().ToList();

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
