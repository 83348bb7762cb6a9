using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>Explore's article carousel in the real window, driven with the mouse as a visitor would, from the home scene on.</summary>
[Collection(WindowCollection.Name)]
public class CarouselWindowTests
{
    // Window pixels (top-left origin) at the default 1280x720, from the scenes' layouts.
    // Home: the onboarding card's Start button; Explore, the third of the six 140-wide menu buttons, 12 apart, centred.
    private const int StartX = 640, StartY = 360 + 190 - 30 - 30;
    private const int ExploreX = 640 - 450 + 2 * 152 + 70, ExploreY = 720 - 84;

    // Explore: Articles (170x44, 24 and 22 from the top right), Home (128x44, top left).
    private const int ArticlesX = 1280 - 24 - 85, ArticlesY = 22 + 22;
    private const int HomeX = 24 + 64, HomeY = 22 + 22;

    // The open carousel: a 900x470 panel 24 from the top, centred. Next (130x40) at its bottom right; its
    // close cross (40x40) at its top right; the first slide's picture (400x218) on the left, its text on the
    // right; between and below them only the slide itself, where a drag starts on nothing but the pages.
    private const int NextX = 640 + 450 - 24 - 65, NextY = 24 + 470 - 14 - 20;
    private const int CloseX = 640 + 450 - 10 - 20, CloseY = 24 + 10 + 20 + 1;
    private const int PictureX = 190 + 24 + 200, PictureY = 221;
    private const int DragFromX = 850, DragToX = 450, DragY = 370;

    // The light band behind the pagination dots (150x26, 22 above the panel's bottom): a strip left of the first dot.
    private static readonly (double X0, double Y0, double X1, double Y1) DotsBand = (566 / 1280.0, 449 / 720.0, 573 / 1280.0, 469 / 720.0);

    // The enlarged picture's frame inside the content overlay (1000x660, centred, 24 from the top).
    private static readonly (double X0, double Y0, double X1, double Y1) OverlayPicture = (180 / 1280.0, 120 / 720.0, 1100 / 1280.0, 600 / 720.0);

    // The overlay's close cross, at its top right.
    private const int OverlayCloseX = 1108, OverlayCloseY = 56;

    [WindowFact(needsXdotool: true, needsGrab: true)]
    public void FromHomeToExplore_TheArticlesPageByNextAndByDrag_APictureEnlargesAndEverythingClosesAgain()
    {
        using var folder = new TempFolder();
        var log = folder.File("run.log");
        var grab = folder.File("grab.png");
        using var app = WindowLaunch.Start(new[] { "--frames", "7200", "--log", log }, out var window, out var stderr);
        try
        {
            bool DotsShown() => Bright(Display.Grab(window, grab).Average(DotsBand.X0, DotsBand.Y0, DotsBand.X1, DotsBand.Y1));

            // Home: dismiss the onboarding, then Explore; the home scene may still be coming up, so both are repeated until it answers.
            Assert.True(Eventually(() =>
            {
                Click(window, StartX, StartY);
                Thread.Sleep(500);
                Click(window, ExploreX, ExploreY);
                return XdotoolTests.WaitFor(log, l => l == "open: Explore", 1, TimeSpan.FromSeconds(2));
            }, attempts: 10), $"the home scene's Explore did not answer; stderr: {stderr}");
            Assert.True(XdotoolTests.WaitFor(log, l => l.StartsWith("article found: ", StringComparison.Ordinal), 7, TimeSpan.FromSeconds(20)),
                "Explore did not fill its seven articles");

            // Articles: the carousel slides in (its pagination band appears where the view was).
            Assert.False(DotsShown(), "the pagination band is on screen before the carousel opens");
            Assert.True(Eventually(() =>
            {
                Click(window, ArticlesX, ArticlesY);
                return Until(DotsShown, TimeSpan.FromSeconds(3));
            }, attempts: 5), "Articles did not open the carousel");

            // Next, then a drag to the left: pages 1 and 2 (the page scroller logs each page it goes to).
            Click(window, NextX, NextY);
            Assert.True(XdotoolTests.WaitFor(log, l => l == "1", 1, TimeSpan.FromSeconds(3)), "Next did not turn to the second article");
            Drag(window, DragFromX, DragToX, DragY);
            Assert.True(XdotoolTests.WaitFor(log, l => l == "2", 1, TimeSpan.FromSeconds(3)), "the drag did not turn to the third article");

            // Its picture, tapped, opens enlarged over the carousel; the overlay's cross closes it again.
            Thread.Sleep(700); // the page eases into place for half a second; the picture is tapped where it rests
            Click(window, PictureX, PictureY);
            Assert.True(XdotoolTests.WaitFor(log, l => l == "image is Picture", 1, TimeSpan.FromSeconds(3)), "the slide's picture did not open");
            Assert.True(Until(() =>
            {
                var shot = Display.Grab(window, grab);
                return !Bright(shot.Average(DotsBand.X0, DotsBand.Y0, DotsBand.X1, DotsBand.Y1))
                    && shot.ColourCount(OverlayPicture.X0, OverlayPicture.Y0, OverlayPicture.X1, OverlayPicture.Y1) > 60;
            }, TimeSpan.FromSeconds(3)), "no enlarged picture over the carousel");
            Click(window, OverlayCloseX, OverlayCloseY);
            Assert.True(Until(DotsShown, TimeSpan.FromSeconds(3)), "closing the picture did not bring the carousel back");

            // The carousel's cross closes it; only then does Home leave the scene (it waits while the carousel is open).
            Click(window, CloseX, CloseY);
            Assert.True(Until(() => !DotsShown(), TimeSpan.FromSeconds(3)), "the carousel's cross did not close it");
            Assert.True(Eventually(() =>
            {
                Click(window, HomeX, HomeY);
                return XdotoolTests.WaitFor(log, l => l == "load complete", 2, TimeSpan.FromSeconds(3));
            }, attempts: 3), "Home did not leave Explore after the carousel closed");
            Assert.DoesNotContain(XdotoolTests.Lines(log), l => l.StartsWith("error: ", StringComparison.Ordinal));
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The light band behind the dots, not the grass, sky or walls of the view, nor the picture.</summary>
    private static bool Bright((double R, double G, double B) c) => c.R > 200 && c.G > 195 && c.B > 180;

    /// <summary>
    /// The pointer comes to rest on the control, then a held press. (A press that arrives together with
    /// the move onto the control is taken where the pointer was before: see the note on RaylibInput.Capture.)
    /// </summary>
    private static void Click(string window, int x, int y)
    {
        Display.Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(150);
        Display.Xdotool("mousedown", "1");
        Thread.Sleep(50);
        Display.Xdotool("mouseup", "1");
    }

    /// <summary>A left-button drag along a row, in steps a frame or two apart, as a hand moves.</summary>
    private static void Drag(string window, int fromX, int toX, int y)
    {
        Display.Xdotool("mousemove", "--window", window, fromX.ToString(), y.ToString());
        Thread.Sleep(150);
        Display.Xdotool("mousedown", "1");
        const int steps = 12;
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(30);
            Display.Xdotool("mousemove", "--window", window, (fromX + (toX - fromX) * i / steps).ToString(), y.ToString());
        }
        Thread.Sleep(50);
        Display.Xdotool("mouseup", "1");
    }

    private static bool Until(Func<bool> test, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        do
        {
            if (test()) return true;
            Thread.Sleep(150);
        } while (DateTime.UtcNow < until);
        return false;
    }

    private static bool Eventually(Func<bool> attempt, int attempts)
    {
        for (int i = 0; i < attempts; i++)
            if (attempt()) return true;
        return false;
    }
}
