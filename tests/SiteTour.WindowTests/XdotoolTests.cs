using System.Diagnostics;
using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>Drives the real window with synthetic X input, as a visitor's mouse would.</summary>
[Collection(WindowCollection.Name)]
public class XdotoolTests
{
    // Button centres in window pixels (top-left origin) at the default 1280x720 size, from the home scene's
    // layout: 220x56 buttons centred 84 px above the bottom edge, 240 px apart around the middle.
    private const int ButtonRowY = 720 - 84;
    private const int ExploreX = 640 + 120;
    private const int AboutX = 640 + 360;

    [WindowFact(needsXdotool: true)]
    public void ClickingHomeButtons_LogsTheirLines_EvenAnInstantClick()
    {
        using var folder = new TempFolder();
        var log = folder.File("run.log");
        using var app = Sitetour.Start(new[] { "--frames", "3600", "--log", log }, withDisplay: true, out _, out var stderr);
        try
        {
            var window = WaitForWindow(app);

            // A press held for a moment; repeated until the home scene is up and answers.
            Assert.True(Eventually(() =>
            {
                Display.Xdotool("mousemove", "--window", window, AboutX.ToString(), ButtonRowY.ToString());
                Display.Xdotool("mousedown", "1");
                Thread.Sleep(50);
                Display.Xdotool("mouseup", "1");
                return WaitForLine(log, "About", TimeSpan.FromSeconds(2));
            }, attempts: 10), $"no line for 'About' in the log; stderr: {stderr}");

            // An instant click (press and release a few milliseconds apart, inside one frame) must count too.
            // It comes last: Explore leaves the home scene.
            Display.Xdotool("mousemove", "--window", window, ExploreX.ToString(), ButtonRowY.ToString());
            Thread.Sleep(100);
            Display.Xdotool("click", "1");
            Assert.True(WaitForLine(log, "Explore", TimeSpan.FromSeconds(5)), "the instant click on 'Explore' was lost");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    private static string WaitForWindow(Process app)
    {
        for (int i = 0; i < 100 && !app.HasExited; i++)
        {
            try
            {
                // By process: other windows titled SiteTour may come and go on the same display.
                var ids = Display.Xdotool("search", "--pid", app.Id.ToString(), "--name", "^SiteTour$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0) return ids[0].Trim();
            }
            catch (InvalidOperationException) { /* not there yet: xdotool exits 1 when nothing matches */ }
            Thread.Sleep(200);
        }
        throw new InvalidOperationException("the SiteTour window did not appear");
    }

    private static bool Eventually(Func<bool> attempt, int attempts)
    {
        for (int i = 0; i < attempts; i++)
            if (attempt()) return true;
        return false;
    }

    /// <summary>Waits for the line a button writes when clicked: "what: Button label" (e.g. "placeholder: About").</summary>
    private static bool WaitForLine(string logPath, string button, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        do
        {
            if (File.Exists(logPath) && ReadShared(logPath).Split('\n').Any(l => l.TrimEnd('\r').EndsWith(": " + button, StringComparison.Ordinal))) return true;
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return false;
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
