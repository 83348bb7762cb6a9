using System.Diagnostics;
using System.Text;

namespace SiteTour.WindowTests.Support;

/// <summary>Starts the program with a window and finds that window on the display, for tests that drive it with xdotool.</summary>
public static class WindowLaunch
{
    private const int Attempts = 3;

    /// <summary>
    /// The running program and its window. A run that ends before its window appears is started again, at most
    /// twice: on a loaded CI machine the shared virtual screen has once refused a new program at start. Every
    /// attempt's exit status and standard error go in the failure when none shows a window.
    /// </summary>
    public static Process Start(IEnumerable<string> args, out string window, out StringBuilder stderr)
    {
        var arguments = args.ToArray();
        var earlier = new StringBuilder();
        for (int attempt = 1; ; attempt++)
        {
            var app = Sitetour.Start(arguments, withDisplay: true, out _, out stderr);
            var found = WaitForWindow(app);
            if (found != null)
            {
                window = found;
                return app;
            }
            bool endedByItself = app.HasExited;
            if (!endedByItself) app.Kill(entireProcessTree: true);
            // The wait without a timeout also drains what the program wrote last.
            app.WaitForExit();
            lock (stderr) earlier.Append($"attempt {attempt}: {(endedByItself ? "ended with " + app.ExitCode : "showed no window in 20 s")}; stderr: {stderr}\n");
            app.Dispose();
            if (attempt == Attempts || !endedByItself)
                throw new InvalidOperationException($"the SiteTour window did not appear\n{earlier}");
        }
    }

    /// <summary>The window's id, or null when the program ended or showed none within 20 s.</summary>
    private static string? WaitForWindow(Process app)
    {
        for (int i = 0; i < 100 && !app.HasExited; i++)
        {
            try
            {
                // By process: other windows titled SiteTour come and go on the same display (tests outside the
                // window collection run alongside, a killed run's window lingers). --all: both conditions, for
                // without it a search takes windows that meet either.
                var ids = Display.Xdotool("search", "--all", "--pid", app.Id.ToString(), "--name", "^SiteTour$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0) return ids[0].Trim();
            }
            catch (InvalidOperationException) { /* not there yet: xdotool exits 1 when nothing matches */ }
            Thread.Sleep(200);
        }
        return null;
    }
}
