using SiteTour.Platform.Math;
using SiteTour.Platform.UI;
using SiteTour.Tests.UI;

namespace SiteTour.Tests.Tour;

/// <summary>Every text the demo shows reads against what is behind it: at least 4.5:1, on a backing of its own.</summary>
public class DemoContrastTests
{
    [Theory]
    [InlineData(DemoScenes.Home, "[]", 0.5f)]
    [InlineData(DemoScenes.Guided, "[]", 0.5f)]   // the opening overlay
    [InlineData(DemoScenes.Guided, """[{"at": 1.0, "tap": "Start"}, {"at": 7.0, "tap": "Next"}]""", 13.5f)]
    [InlineData(DemoScenes.Rail, """[{"at": 0.5, "tap": "Play"}]""", 7.5f)]
    public void EveryTextHasABackingWithAContrastOfAtLeastFourAndAHalf(string scene, string script, float settled)
    {
        using var engine = DemoScenes.Open(scene, script);
        DemoScenes.RunUntil(engine, settled);
        var items = engine.Ui.BuildDrawList().Items;
        int texts = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var text = items[i];
            if (text.Kind != UiDrawKind.Text || text.TextRuns.Count == 0 || text.Color.A < 0.99f) continue;
            texts++;
            // The backing: the nearest picture drawn before the text that covers the whole of it.
            var backing = items.Take(i).LastOrDefault(p => p.Kind == UiDrawKind.Picture && p.Texture == null && Covers(p.ScreenRect, TextBounds(text)));
            Assert.True(backing != null, $"'{text.TextRuns[0].Text}' ({text.Source.Name}) has no backing: it sits straight on the 3D view");
            // A translucent backing lets the view through: it must hold over the lightest and the darkest view.
            foreach (var view in new[] { Color.White, Color.Black })
            {
                var behind = Color.Lerp(view, backing!.Color with { A = 1f }, backing.Color.A);
                foreach (var run in text.TextRuns)
                {
                    double ratio = TextContrast.Ratio(run.Color, behind);
                    Assert.True(ratio >= 4.5, $"'{run.Text}' ({text.Source.Name}) has a contrast of {ratio:F2} on {backing.Source.Name}");
                }
            }
        }
        Assert.True(texts > 0);
    }

    private static Rect TextBounds(UiDrawItem text)
    {
        // Runs: top-left of each line box on screen (y up), with their width and font size.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in text.TextRuns)
        {
            if (r.Text.Trim().Length == 0) continue;
            x0 = MathF.Min(x0, r.Position.X);
            x1 = MathF.Max(x1, r.Position.X + r.Width);
            y1 = MathF.Max(y1, r.Position.Y);
            y0 = MathF.Min(y0, r.Position.Y - r.FontSize);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Covers(Rect outer, Rect inner) =>
        outer.X <= inner.X + 0.5f && outer.Y <= inner.Y + 0.5f && outer.X + outer.Width >= inner.X + inner.Width - 0.5f && outer.Y + outer.Height >= inner.Y + inner.Height - 0.5f;

}
