/*
 * Opens the guided demo scene at three window shapes, attaches the pose finder and compares
 * positions in the UI draw list. Items later in the list are drawn over earlier ones, so the strip
 * must come first and the tour's Next button after it.
 */
using SiteTour.App.Authoring;
using SiteTour.Platform.UI;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Authoring;

/// <summary>Author mode's key strip leaves the scene's controls seen and usable while the author works.</summary>
public class AuthorStripTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void TheKeyStripIsDrawnUnderTheGuidedToursControls(int width, int height)
    {
        using var engine = DemoScenes.Open(DemoScenes.Guided, """[{"at": 1.0, "tap": "Start"}]""", width, height);
        PoseFinder.Attach(engine, start: true);
        DemoScenes.Run(engine, 3f);

        var items = engine.Ui.BuildDrawList().Items;
        bool InStrip(UiDrawItem i) => i.Source.Path.StartsWith("Pose Finder Overlay", StringComparison.Ordinal);
        int lastOfStrip = items.FindLastIndex(InStrip);
        Assert.True(lastOfStrip >= 0, "the key strip is not shown");
        int next = items.FindIndex(i => i.Source.Path.Contains("Controls/Next", StringComparison.Ordinal));
        // FindIndex gives -1 when Next is not drawn at all, which fails here too.
        Assert.True(next > lastOfStrip, "the strip is drawn over the tour's Next");
        Assert.Equal(0, items.FindIndex(InStrip));
    }
}
