/*
 * Checks the numbers canvas layout produces: scale from screen size, screen rectangles, horizontal
 * placement and the resulting draw list. Each test builds its own UiFixture, adds elements,
 * changes a property and reads rectangles or counters back, in some cases without running a frame
 * first. The expected values rest on the fixture's 800 by 600 screen, where the scale is 1 and box
 * positions can be read directly as pixels.
 */
using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The rows fit a reference of 800 by 600. At 1600 by 600 the width ratio is 2 and the height
    /// ratio 1: match 0 takes the width, match 1 the height, and 0.5 their geometric mean, the
    /// square root of 2.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0f, 1f)]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421354f)]
    [InlineData(400, 600, 0.5f, 0.707106769f)]
    // Keeping the reference height: a wide, short screen scales by its height; a narrow one as before.
    [InlineData(1600, 600, 0.5f, 1f, true)]
    [InlineData(400, 600, 0.5f, 0.707106769f, true)]
    [InlineData(1600, 1200, 0f, 2f, true)]
    public void ReferenceResolutionScalesTheCanvas(int width, int height, float match, float scale, bool fitHeight = false)
    {
        using var ui = new UiFixture();
        ui.Engine.Render.ScreenWidth = width;
        ui.Engine.Render.ScreenHeight = height;
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Canvas.FitReferenceHeight = fitHeight;
        // A child stretched over the whole canvas covers the whole screen at any scale.
        var full = ui.Engine.CreateObject("Full", ui.CanvasObject).AddComponent<RectTransform>();
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.SizeDelta = Vector2.Zero;
        var box = ui.Box("Box", null, 10, 10, 100, 100);

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(new Rect(0, 0, width, height), full.ScreenRect);
        // ScreenRect is in pixels but Rect is in canvas units, so at scale 2 a 1600 by 1200 screen
        // gives a size of 800 by 600.
        Assert.Equal(new Vector2(width, height) / scale, full.Rect.Size);
        var r = box.ScreenRect;
        Assert.Equal(10 * scale, r.X, 3);
        Assert.Equal(100 * scale, r.Width, 3);
    }

    [Fact]
    public void AFrameInWhichNothingMovedLaysOutNothing()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("Panel", null, 0, 0, 400, 400);
        for (int i = 0; i < 20; i++) ui.Box("Item" + i, panel.SceneObject, i * 10, 0, 10, 10);
        var other = ui.Box("Other", null, 500, 0, 100, 100);
        // Settles the first layout, so that the count taken next contains all the setup work.
        ui.Run();

        long before = ui.Ui.ElementsLaidOut;
        ui.Run(3);
        ui.Ui.BuildDrawList();
        Assert.Equal(before, ui.Ui.ElementsLaidOut);

        // Moving one leaf lays out that leaf only; moving the panel lays out the panel and its children.
        other.AnchoredPosition = new Vector2(510, 0);
        Assert.Equal(before + 1, ui.Ui.ElementsLaidOut);
        panel.AnchoredPosition = new Vector2(5, 0);
        // The 21 are the panel and its 20 items; the 1 is the earlier move of the other box, which
        // must not be laid out again.
        Assert.Equal(before + 1 + 21, ui.Ui.ElementsLaidOut);
    }

    [Fact]
    public void ScreenResizeIsNoticedWithoutAnyElementChanging()
    {
        using var ui = new UiFixture();
        var full = ui.Engine.CreateObject("Full", ui.CanvasObject).AddComponent<RectTransform>();
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.SizeDelta = Vector2.Zero;
        ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // Lays out at the old width first. Without this run the final rectangle could come from a
        // first layout and would not prove that the resize was noticed.
        ui.Run();

        ui.Engine.Render.ScreenWidth = 1024;
        ui.Run();

        Assert.Equal(new Rect(0, 0, 1024, 600), full.ScreenRect);
    }

    [Fact]
    public void HorizontalLayoutPlacesPagesSideBySideAndFitsTheContent()
    {
        using var ui = new UiFixture();
        var content = ui.Box("Content", null, 0, 0, 10, 200, image: false);
        var layout = content.SceneObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 10;
        layout.PaddingLeft = 20;
        layout.FitContentWidth = true;
        var pages = Enumerable.Range(0, 3).Select(i => ui.Box("Page" + i, content.SceneObject, 0, 0, 100, 50)).ToArray();
        pages[1].SizeDelta = new Vector2(150, 50);

        // Each page starts after the previous width plus the spacing: 20, then 20 + 100 + 10 =
        // 130, then 130 + 150 + 10 = 290.
        Assert.Equal(new[] { 20f, 130f, 290f }, pages.Select(p => p.ScreenRect.X));
        // Pages are centred vertically: (200 - 50) / 2 = 75.
        Assert.All(pages, p => Assert.Equal(75f, p.ScreenRect.Y));
        // The first 20 is the left padding and the last 20 is the two gaps of 10 between three
        // pages. The content's own width of 10 is replaced.
        Assert.Equal(20 + 100 + 150 + 100 + 20, content.Rect.Width);

        // An inactive page leaves no gap.
        pages[1].SceneObject.SetActive(false);
        ui.Run();
        Assert.Equal(130f, pages[2].ScreenRect.X);
    }

    [Fact]
    public void DrawListFollowsSortOrderThenHierarchyAndCarriesAlphaAndClip()
    {
        using var ui = new UiFixture();
        var back = ui.Box("Back", null, 0, 0, 200, 200);
        var masked = ui.Box("Masked", null, 100, 100, 100, 100);
        masked.SceneObject.AddComponent<RectMask>();
        var group = masked.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var inner = ui.Box("Inner", masked.SceneObject, 50, 50, 100, 100);
        inner.SceneObject.GetComponent<Image>()!.Color = new Color(1, 0, 0, 0.5f);
        // The higher canvas is created before the lower one, so creation order alone would not
        // give the expected list.
        var top = ui.Engine.CreateObject("Top Canvas");
        top.AddComponent<Canvas>().SortOrder = 5;
        var low = ui.Engine.CreateObject("Low Canvas");
        low.AddComponent<Canvas>().SortOrder = -1;
        ui.Box("OnTop", top, 0, 0, 10, 10);
        ui.Box("Below", low, 0, 0, 10, 10);

        var items = ui.Ui.BuildDrawList().Items;

        Assert.Equal(new[] { "Below", "Back", "Masked", "Inner", "OnTop" }, items.Select(i => i.Source.Name));
        var innerItem = items[3];
        // The group's alpha multiplies the picture's own: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, innerItem.Color.A, 5);
        // The clip is the mask's rectangle, while the item keeps its full ScreenRect, which
        // reaches 50 pixels past the mask to the right and vertically.
        Assert.Equal(new Rect(100, 100, 100, 100), innerItem.Clip);
        Assert.Equal(new Rect(150, 150, 100, 100), innerItem.ScreenRect);
        // A mask clips its children but not the picture on its own object.
        Assert.Null(items[2].Clip);
    }
}
