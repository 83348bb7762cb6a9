using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>
/// A visitor's way through the demo in the real window, by synthetic mouse and keys at 1280×720: home, then
/// every scene and back. At each key frame the window is compared, shrunk to 160×90, with a stored reference
/// picture; a layout change shows as a failed picture, with this run's picture and a difference picture
/// saved beside each other for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public class VisitorJourneyTests
{
    private const int Width = 160, Height = 90;

    /// <summary>
    /// A key frame may differ from its reference in a few pixels (a flag, a spinning marker, a shadow's edge),
    /// each by more than <see cref="PixelThreshold"/>; a control moved by a few of its own widths changes more.
    /// </summary>
    private const int Tolerance = 8;

    private const double PixelThreshold = 32;

    // Control centres in window pixels (top-left origin) at 1280×720, from the scenes' layouts: the home
    // menu row (six buttons 140 wide, 12 apart, centred, 56 above the bottom edge, 56 high), each scene's way back
    // at the top left (Home, 128 × 44, 24 from the left and 22 from the top), the film's Back at the top right.
    private static int MenuX(int slot) => 640 - 450 + 70 + slot * 152;
    private const int MenuY = 720 - 56 - 28, HomeX = 24 + 64, HomeY = 22 + 22, FilmBackX = 1280 - 20 - 70, FilmBackY = 16 + 24;

    private static readonly (string Name, int Slot, bool Compare, int BackX, int BackY)[] Scenes =
    {
        ("guided-tour", 0, true, HomeX, HomeY),
        ("rail-tour", 1, true, HomeX, HomeY),
        ("explore", 2, true, HomeX, HomeY),
        ("film", 3, false, FilmBackX, FilmBackY),   // the film moves on between runs: only its way in and out is checked
        ("panoramas", 4, true, HomeX, HomeY),
        ("scan", 5, true, HomeX, HomeY),
    };

    [WindowFact(needsXdotool: true, needsGrab: true)]
    public void HomeEverySceneAndBackLookAsTheyDid()
    {
        using var folder = new TempFolder();
        var log = folder.File("run.log");
        var saved = Path.Combine(AppContext.BaseDirectory, "journey");
        if (Directory.Exists(saved)) Directory.Delete(saved, recursive: true);
        Directory.CreateDirectory(saved);
        using var app = WindowLaunch.Start(new[] { "--frames", "36000", "--log", log, "--size", "1280x720" }, out var window, out var stderr);
        var failures = new List<string>();
        try
        {
            int loads = 1;   // the first scene of a run is made at once; each change after it logs "load complete"
            void Loaded(string what)
            {
                Assert.True(XdotoolTests.WaitFor(log, l => l == "load complete", loads, TimeSpan.FromSeconds(60)), $"{what} did not load; stderr: {stderr}");
                loads++;
            }
            void KeyFrame(string name)
            {
                var shot = Display.Grab(window, folder.File(name + ".full.png")).Downscaled(Width, Height);
                var reference = Path.Combine(Sitetour.RepoRoot, "tests", "SiteTour.WindowTests", "references", "journey", name + ".png");
                var actual = Path.Combine(saved, name + ".png");
                shot.SavePng(actual);
                if (!File.Exists(reference))
                {
                    failures.Add($"{name}: no reference picture at {reference}; this run's is {actual}");
                    return;
                }
                var expected = Picture.Load(reference);
                int differing = shot.CountDiffering(expected, PixelThreshold);
                if (differing <= Tolerance) return;
                var diff = Path.Combine(saved, name + ".diff.png");
                shot.DifferenceFrom(expected).SavePng(diff);
                failures.Add($"{name}: {differing} of {Width * Height} pixels differ from the reference (at most {Tolerance}); see {actual} and {diff}");
            }
            void Click(int x, int y)
            {
                Display.Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
                Display.Xdotool("mousedown", "1");
                Thread.Sleep(60);
                Display.Xdotool("mouseup", "1");
                Display.Xdotool("mousemove", "--window", window, "640", "360");
            }

            // The home scene is up once the introduction's card has been read out.
            Assert.True(XdotoolTests.WaitFor(log, l => l.StartsWith("focus: ", StringComparison.Ordinal), 1, TimeSpan.FromSeconds(60)), $"the home scene did not come up; stderr: {stderr}");
            Thread.Sleep(1500);
            // Enter answers the introduction's card without a Tab first.
            Display.Xdotool("key", "--window", window, "Return");
            Thread.Sleep(1500);
            KeyFrame("home");
            foreach (var (name, slot, compare, backX, backY) in Scenes)
            {
                Click(MenuX(slot), MenuY);
                Loaded(name);
                Thread.Sleep(3000);
                if (compare) KeyFrame(name);
                // Not every way home goes through the loader (the panorama map's goes straight), so the home
                // scene is given its time rather than waited for by a log line.
                Click(backX, backY);
                if (XdotoolTests.WaitFor(log, l => l == "load complete", loads, TimeSpan.FromSeconds(6))) loads++;
                Thread.Sleep(1500);
            }
            KeyFrame("home");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
