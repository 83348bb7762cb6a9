/*
 * Checks how labels strip markup, wrap words and turn rich tags into styled runs. Each test makes
 * a label on a fresh UiFixture, sets its text and reads either the plain text or the Layout, with
 * no frame run in between. The numbers rest on fixed text metrics: a character is half the font
 * size wide and a line is 1.2 times the font size high.
 */
using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.UI;

public class TextLabelTests
{
    /// <summary>
    /// Known tags vanish and br becomes a line break, while unknown tags and loose angle brackets
    /// stay as typed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Bold</b> and <i>italic</i>", "Bold and italic")]
    [InlineData("<color=#ff0000>red</color> <color=blue>blue</color>", "red blue")]
    [InlineData("<size=30>big</size><br>next", "big\nnext")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<unknown>kept</unknown>", "<unknown>kept</unknown>")]
    [InlineData("Café “Straße” — über", "Café “Straße” — über")]
    public void TextWithoutMarkupIsTheTextAsDisplayed(string text, string displayed)
    {
        using var ui = new UiFixture();
        var label = ui.Box("Label", null, 0, 0, 200, 100, image: false).SceneObject.AddComponent<RichTextLabel>();
        label.Text = text;
        Assert.Equal(displayed, label.TextWithoutMarkup);
    }

    [Fact]
    public void WordsWrapAtTheRectangleWidthWithFixedMetrics()
    {
        using var ui = new UiFixture();
        // 10 units a character at size 20: 12 characters a line in 120 units; lines 24 apart.
        var label = ui.Box("Label", null, 0, 0, 120, 100, image: false).SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Text = "Café “Straße” — über alles";

        var runs = label.Layout.Runs;
        // "Café “Straße”" would take 13 characters and the limit is 12, so the line breaks after
        // the first word. The space at a break belongs to neither run.
        Assert.Equal(new[] { "Café", "“Straße” —", "über alles" }, runs.Select(r => r.Text));
        Assert.Equal(new[] { 40f, 100f, 100f }, runs.Select(r => r.Width));
        // Tops are measured upwards from the lower edge of the 100-high box, so they fall by 24 a
        // line.
        Assert.Equal(new[] { 100f, 76f, 52f }, runs.Select(r => r.TopLeft.Y));
        // The widest line is 10 characters, 100 units, and the three lines take 3 × 24 = 72.
        Assert.Equal(new Vector2(100, 72), label.PreferredSize);
    }

    [Fact]
    public void RichTagsMakeStyledRunsThatTheDrawListCarries()
    {
        using var ui = new UiFixture();
        var label = ui.Box("Label", null, 0, 0, 400, 100, image: false).SceneObject.AddComponent<Text>();
        label.FontSize = 10;
        label.Color = Color.Black;
        label.Alignment = TextAlignment.UpperCenter;
        label.Text = "a <b>bold</b> <color=#00ff00>green</color><br><size=20>big</size>";

        var runs = label.Layout.Runs;
        // A run ends where the style changes, so the plain space between two tags is a run of its
        // own.
        Assert.Equal(new[] { "a ", "bold", " ", "green", "big" }, runs.Select(r => r.Text));
        Assert.Equal(FontStyle.Bold, runs[1].Style);
        Assert.Equal(new Color(0, 1, 0), runs[3].Color);
        Assert.Equal(20f, runs[4].FontSize);
        Assert.Equal(1, runs[4].Line);

        // The box was made without an image, which leaves the text as the one item drawn.
        var item = Assert.Single(ui.Ui.BuildDrawList().Items);
        Assert.Equal(UiDrawKind.Text, item.Kind);
        // Line one is 12 characters (60 units) centred in 400: it starts at 170, at the top (y 100).
        Assert.Equal(new Vector2(170, 100), item.TextRuns[0].Position);
        Assert.Equal(Color.Black, item.TextRuns[0].Color);
        Assert.Equal(new Color(0, 1, 0), item.TextRuns[3].Color);
    }

    [Fact]
    public void TruncateDropsLinesThatDoNotFitAndLayoutFollowsChanges()
    {
        using var ui = new UiFixture();
        var rect = ui.Box("Label", null, 0, 0, 50, 30, image: false);
        var label = rect.SceneObject.AddComponent<Text>();
        label.FontSize = 10;
        label.Overflow = TextOverflow.Truncate;
        label.Text = "one two three four five";

        // Ten characters of 5 units fit the width, giving "one two", "three four" and "five".
        // Lines are 12 high, so the third would need 36 of the 30 available.
        Assert.Equal(2, label.Layout.LineCount);
        Assert.True(label.Layout.Truncated);

        rect.SizeDelta = new Vector2(200, 30);
        // All 23 characters take 115 units and fit the new width of 200.
        Assert.Equal(1, label.Layout.LineCount);
        label.Text = "x";
        label.ForceMeshUpdate();
        Assert.Equal("x", Assert.Single(label.Layout.Runs).Text);
    }
}
