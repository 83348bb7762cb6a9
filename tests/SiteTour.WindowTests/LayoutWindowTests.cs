using System.Globalization;
using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>
/// The real window resized while it runs, through window shapes from 4:3 to 21:9: every control of the
/// home scene and both tours is drawn whole, where the layout puts it and at its own shape.
/// </summary>
[Collection(WindowCollection.Name)]
public class LayoutWindowTests
{
    private static readonly (int W, int H)[] Sizes = { (800, 600), (1024, 600), (700, 700), (1280, 720), (1920, 1080), (2560, 1080) };

    [WindowTheory(needsXdotool: true)]
    [InlineData("scenes/home.scene.json", "", 2.0)]
    [InlineData("scenes/stop-tour.tour.json", """{"at": 1.0, "tap": "Start"}, {"at": 7.0, "tap": "Next"},""", 13.5)]
    [InlineData("scenes/rail-tour.tour.json", """{"at": 0.5, "tap": "Play"},""", 7.5)]
    public void ResizedWhileRunning_EveryControlIsDrawnWholeAndUnstretched(string scene, string setup, double settled)
    {
        using var folder = new TempFolder();
        var log = folder.File("run.log");
        var shots = Sizes.Select((s, i) => folder.File($"shot{i}.png")).ToArray();
        // One screenshot per size, a second apart; the test resizes the window after each one is saved.
        var steps = string.Join(", ", shots.Select((p, i) => $$"""{"at": {{(settled + 1.0 * i).ToString(CultureInfo.InvariantCulture)}}, "screenshot": "{{p.Replace("\\", "/")}}"}"""));
        var script = folder.File("script.json");
        File.WriteAllText(script, "[" + setup + steps + "]");
        var args = new[] { "--scene", BuildList.IndexOf(scene).ToString(CultureInfo.InvariantCulture), "--size", $"{Sizes[0].W}x{Sizes[0].H}",
            "--input", script, "--log", log, "--frames", "100000" };
        using var app = WindowLaunch.Start(args, out var window, out var stderr);
        try
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                Assert.True(XdotoolTests.WaitFor(log, l => l.StartsWith("screenshot saved: ", StringComparison.Ordinal), i + 1, TimeSpan.FromSeconds(30)),
                    $"screenshot {i} was not saved; stderr: {stderr}");
                if (i + 1 < Sizes.Length)
                    Display.Xdotool("windowsize", window, Sizes[i + 1].W.ToString(), Sizes[i + 1].H.ToString());
            }
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
        Assert.DoesNotContain(XdotoolTests.Lines(log), l => l.StartsWith("error: ", StringComparison.Ordinal));

        var problems = new List<string>();
        for (int i = 0; i < Sizes.Length; i++)
        {
            var (w, h) = Sizes[i];
            var picture = Picture.Load(shots[i]);
            Assert.True(picture.Width == w && picture.Height == h, $"the window is {picture.Width}x{picture.Height}, not {w}x{h}");
            var controls = ExpectedLayout.Controls(scene, "[" + setup.TrimEnd(',') + "]", (float)settled, w, h);
            Assert.NotEmpty(controls);
            foreach (var c in controls)
            {
                Assert.True(c.X >= 0 && c.Y >= 0 && c.X + c.Width <= w && c.Y + c.Height <= h, $"{c.Name} is not wholly on screen at {w}x{h}");
                // The four corners, just inside: a control drawn stretched or shifted shows something else there.
                int inset = 4;
                foreach (var (x, y) in new[] { (c.X + inset, c.Y + inset), (c.X + c.Width - 1 - inset, c.Y + inset),
                                               (c.X + inset, c.Y + c.Height - 1 - inset), (c.X + c.Width - 1 - inset, c.Y + c.Height - 1 - inset) })
                {
                    var p = picture[x, y];
                    if (!Near(p, c.Fill)) problems.Add($"{w}x{h}: {c.Name} at ({x}, {y}) is {p}, expected about {c.Fill}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // A hovered control is a little lighter than its resting colour.
    private static bool Near((int R, int G, int B) p, (int R, int G, int B) q) =>
        Math.Abs(p.R - q.R) <= 48 && Math.Abs(p.G - q.G) <= 48 && Math.Abs(p.B - q.B) <= 48;
}
