using SiteTour.App.Tour;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.Tour;

/// <summary>The demo tours' information cards: one on screen at a time, and each closes from its own control.</summary>
public class DemoPanelTests
{
    [Fact]
    public void TheRailTourShowsExactlyOneCardAfterEveryStepWithTapsOnAllThreeObjectsAndBack()
    {
        using var engine = DemoScenes.Open(DemoScenes.Rail, """
            [ {"at": 0.5, "tap": "Play"},
              {"at": 5.6, "tap": "Bell"}, {"at": 8.0, "tap": "Bell"}, {"at": 10.0, "tap": "Cart"}, {"at": 12.0, "tap": "Keep Banner"},
              {"at": 14.0, "tap": "Resume"}, {"at": 28.0, "tap": "Resume"}, {"at": 40.0, "tap": "Back"},
              {"at": 52.0, "tap": "Bell"}, {"at": 54.0, "tap": "Back"} ]
            """);
        // (time to look, the one card expected then)
        var steps = new (float At, string Card)[]
        {
            (5.5f, "Gate Point Info"),       // the first point's card opens as the camera glides in
            (7.5f, "Bell Info"),             // an object tapped during the glide keeps its card when the camera arrives
            (9.5f, "Bell Info"),             // tapping it again keeps its card
            (11.5f, "Cart Info"),            // and the next object replaces it
            (13.5f, "Keep Banner Info"),
            (26.0f, "Well Point Info"),      // the next point replaces the object's card
            (38.0f, "Keep Point Info"),
            (50.0f, "Well Point Info"),      // Back rides back into the previous point
            (53.5f, "Bell Info"),
            (75.0f, "Gate Point Info"),      // Back from an object's card rides back to the point before
        };
        foreach (var (at, card) in steps)
        {
            DemoScenes.RunUntil(engine, at);
            Assert.True(DemoScenes.VisibleCards(engine) is [var only] && only == card,
                $"at {at} s: expected only {card}, saw [{string.Join(", ", DemoScenes.VisibleCards(engine))}]");
        }
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error: "));
        // Bell twice, cart, banner, and the bell again: every tap opened its card.
        Assert.Equal(5, engine.Log.Lines.Count(l => l == "CLICK"));
    }

    [Theory]
    [InlineData(DemoScenes.Guided)]
    [InlineData(DemoScenes.Rail)]
    public void EveryCardClosesFromItsOwnCloseControl(string scene)
    {
        using var engine = DemoScenes.Open(scene);
        DemoScenes.Run(engine, 0.2f);
        var reveals = engine.Find("Canvas")!.Children.Select(c => c.GetComponent<PanelReveal>()).OfType<PanelReveal>().ToList();
        Assert.NotEmpty(reveals);
        foreach (var reveal in reveals)
        {
            reveal.ShowHide(true);
            DemoScenes.Run(engine, 1f);
            Assert.Equal(new[] { reveal.Name }, DemoScenes.VisibleCards(engine));
            var close = reveal.SceneObject.FindChild("Panel/Close")?.GetComponent<Button>();
            Assert.True(close != null, $"{reveal.Name} has no close control");
            close!.Press();
            Assert.False(reveal.currentState);
            Assert.Contains("hide " + reveal.Name, engine.Log.Lines);
            DemoScenes.Run(engine, 1f);
            Assert.Empty(DemoScenes.VisibleCards(engine));
        }
    }
}
