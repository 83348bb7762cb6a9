using System.Globalization;
using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>The real executable in a window: what it draws, read back from its screenshots.</summary>
[Collection(WindowCollection.Name)]
public class ScreenshotTests
{
    private static Picture Shoot(TempFolder folder, params string[] args)
    {
        var shot = folder.File("shot.png");
        var log = folder.File("run.log");
        var frames = args.Contains("--frames") ? Array.Empty<string>() : new[] { "--frames", "20" };
        var r = Sitetour.Run(args.Concat(frames).Concat(new[] { "--screenshot", shot, "--log", log }));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.DoesNotContain("error: ", File.ReadAllText(log));
        return Picture.Load(shot);
    }

    [WindowFact]
    public void HomeScene_ShowsSkyAtTheTopAndTheSiteInTheMiddle()
    {
        using var folder = new TempFolder();
        // Scene 0 boots into the home scene on its first frame; the onboarding overlay is dismissed and the
        // fade-in over before the picture is taken.
        var script = folder.File("dismiss.input.json");
        File.WriteAllText(script, """[{"at": 0.5, "tap": "Onboarding/Card/Start"}]""");
        var picture = Shoot(folder, "--input", script, "--frames", "90", "--fixed-dt", "0.016667");

        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(picture.ColourCount(0, 0, 1, 1) > 200, "the picture is (nearly) blank");

        // Sky: a blue band across the top, away from the title on the left and the language bar on the right.
        var sky = picture.Average(0.45, 0.0, 0.62, 0.04);
        Assert.True(sky.B > 150 && sky.B > sky.R + 30, $"the top is not sky blue: {sky}");

        // Site: the middle is busy with stone, roofs and grass, and is not sky.
        Assert.True(picture.ColourCount(0.35, 0.35, 0.65, 0.65) > 100, "nothing detailed in the middle");
        var middle = picture.Average(0.35, 0.35, 0.65, 0.65);
        Assert.False(middle.B > middle.R + 30, $"the middle looks like sky: {middle}");
    }

    [WindowFact]
    public void ExploreScene_ShowsTheCastleFromTheAirWithItsRedMarkerAboveIt()
    {
        using var folder = new TempFolder();
        int scene = BuildList.IndexOf("scenes/explore.scene.json");
        var picture = Shoot(folder, "--scene", scene.ToString(CultureInfo.InvariantCulture));
        static bool Red((int R, int G, int B) c) => c.R > 150 && c.G < 60 && c.B < 60;

        // The marker floats above the keep, in the upper half, left of the middle.
        var marker = picture.Where(Red, 0, 0, 1, 0.5);
        Assert.True(marker.Count > 100, $"marker not found ({marker.Count} red pixels in the upper half)");
        Assert.InRange(marker.Average(p => p.X), picture.Width * 0.2, picture.Width * 0.5);

        // The castle fills the middle: stone and roofs, not sky or plain grass.
        Assert.True(picture.ColourCount(0.35, 0.35, 0.65, 0.65) > 100, "nothing detailed in the middle");
        var middle = picture.Average(0.35, 0.35, 0.65, 0.65);
        Assert.False(middle.B > middle.R + 30, $"the middle looks like sky: {middle}");
    }

    [WindowFact]
    public void MirrorTestScene_MarkerAtPlusXIsOnTheRightAndThePictureReadsLeftToRight()
    {
        using var folder = new TempFolder();
        // The orientation scene is a test package of its own, outside the demo tour.
        var package = Path.Combine(Sitetour.RepoRoot, "tests", "fixtures", "mirror-test");
        var picture = Shoot(folder, "--content", package, "--scene", "0");
        static bool Red((int R, int G, int B) c) => c.R > 120 && c.G < 60 && c.B < 60;
        static bool Black((int R, int G, int B) c) => c.R < 40 && c.G < 40 && c.B < 40;

        // The red marker stands at +x, above the picture.
        var marker = picture.Where(Red, 0, 0, 1, 0.45);
        Assert.True(marker.Count > 200, $"marker not found ({marker.Count} red pixels in the upper part)");
        Assert.True(marker.Average(p => p.X) > picture.Width / 2.0, "the +x marker is drawn in the left half: the picture is mirrored");

        // The picture: a black letter R on the left, a red arrow on the right pointing right.
        var arrow = picture.Where(Red, 0, 0.5, 1, 1);
        var letter = picture.Where(Black, 0, 0.5, 1, 1);
        Assert.True(arrow.Count > 500 && letter.Count > 500, $"picture not found (arrow {arrow.Count}, letter {letter.Count} pixels)");
        Assert.True(letter.Average(p => p.X) < arrow.Average(p => p.X), "the letter is right of the arrow: the picture is mirrored");

        // The arrow's head (its tallest column) lies right of its centre of mass.
        var tallest = arrow.GroupBy(p => p.X).OrderByDescending(g => g.Count()).First().Key;
        Assert.True(tallest > arrow.Average(p => p.X), "the arrow points left");

        // Upright: the letter's top bar makes its upper quarter heavier than its lower quarter.
        int top = letter.Min(p => p.Y), bottom = letter.Max(p => p.Y), quarter = (bottom - top) / 4;
        int upper = letter.Count(p => p.Y < top + quarter), lower = letter.Count(p => p.Y > bottom - quarter);
        Assert.True(upper > lower, $"the letter is upside down (upper quarter {upper}, lower quarter {lower} pixels)");
    }

    [WindowFact]
    public void ABrokenHomeScene_ShowsThePlainErrorPageWithTheFileLineAndMessage()
    {
        using var package = CommandLineTests.BrokenHomePackage();
        var shot = package.File("error.png");
        var r = Sitetour.Run(new[] { "--content", package.Path, "--frames", "30", "--screenshot", shot });
        Assert.Equal(1, r.ExitCode);
        Assert.Single(r.StdErr.Split('\n'), l => l.StartsWith("error: nothing can be shown: scenes/home.scene.json:3: "));
        var picture = Picture.Load(shot);
        // A dark page with light text in its upper half and nothing below.
        var page = picture.Average(0, 0.6, 1, 1);
        Assert.True(page.R < 40 && page.G < 40 && page.B < 50, $"not the dark error page: {page}");
        Assert.True(picture.ColourCount(0.05, 0.2, 0.9, 0.5) > 3, "no text on the error page");
    }

    [WindowFact]
    public void AWindowLargerThanTheDisplay_IsCutToItWithAWarning()
    {
        using var folder = new TempFolder();
        var shot = folder.File("big.png");
        var r = Sitetour.Run(new[] { "--size", "5000x4000", "--frames", "3", "--screenshot", shot });
        Assert.True(r.ExitCode == 0, r.StdErr);
        var picture = Picture.Load(shot);
        Assert.True(picture.Width < 5000 && picture.Height < 4000, $"{picture.Width}x{picture.Height}");
        Assert.Contains("1 warning", r.StdOut);
    }
}
