using System.Diagnostics;
using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>Drives the real window with synthetic X input, as a visitor's mouse would.</summary>
[Collection(WindowCollection.Name)]
public class XdotoolTests
{
    // Control centres in window pixels (top-left origin) at the default 1280x720 size, from the scenes'
    // layouts. Home: the row of six 140x56 buttons (guided tour, rail tour, Explore, Film, Panoramas, Scan), 12 apart,
    // centred 84 px above the bottom edge.
    private const int RailTourX = 640 - 450 + 152 + 70, RailTourY = 720 - 84;

    // Home: the onboarding card's Start button, 60 px high, 30 px above the bottom of a 380 px card centred on the screen.
    private const int StartX = 640, StartY = 360 + 190 - 30 - 30;

    // Rail tour: the transport row (816 wide, centred, 26 above the bottom, 56 high) ends with Faster (56 wide).
    private const int FasterX = 640 - 408 + 760 + 28, FasterY = 720 - 26 - 28;

    [WindowFact(needsXdotool: true)]
    public void EveryClickCounts_EvenAQuickOneWhosePointerLeavesAtOnce()
    {
        using var folder = new TempFolder();
        var log = folder.File("run.log");
        using var app = WindowLaunch.Start(new[] { "--frames", "3600", "--log", log }, out var window, out var stderr);
        try
        {
            // A press held for a moment; repeated until the home scene is up and answers.
            // The first press dismisses the onboarding overlay that covers the menu.
            Assert.True(Eventually(() =>
            {
                HeldPress(window, StartX, StartY);
                Thread.Sleep(500);
                HeldPress(window, RailTourX, RailTourY);
                return WaitFor(log, l => l == "open: Rail tour", 1, TimeSpan.FromSeconds(2));
            }, attempts: 10), $"no line for 'Rail tour' in the log; stderr: {stderr}");
            Assert.True(Eventually(() =>
            {
                HeldPress(window, FasterX, FasterY);
                return WaitFor(log, l => l.StartsWith("speed ", StringComparison.Ordinal), 1, TimeSpan.FromSeconds(2));
            }, attempts: 10), "the rail tour's Faster control did not answer");
            int before = Lines(log).Count(l => l.StartsWith("speed ", StringComparison.Ordinal));

            // Ten quick clicks: the pointer comes to rest on the control, then press, release and the pointer
            // gone from it again, all three within a millisecond or two.
            for (int i = 0; i < 10; i++)
            {
                Display.Xdotool("mousemove", "--window", window, FasterX.ToString(), FasterY.ToString());
                Thread.Sleep(100);
                Display.Xdotool("mousedown", "1", "mouseup", "1", "mousemove", "--window", window, "640", "300");
                Thread.Sleep(100);
            }
            Assert.True(WaitFor(log, l => l.StartsWith("speed ", StringComparison.Ordinal), before + 10, TimeSpan.FromSeconds(5)),
                $"quick clicks lost: {Lines(log).Count(l => l.StartsWith("speed ", StringComparison.Ordinal)) - before} of 10 counted");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    [WindowFact(needsXdotool: true)]
    public void TheKeyboardAloneDismissesTheOnboardingAndOpensTheRailTour()
    {
        using var folder = new TempFolder();
        var log = folder.File("run.log");
        using var app = WindowLaunch.Start(new[] { "--frames", "36000", "--log", log }, out var window, out var stderr);
        try
        {
            void Key(string key)
            {
                try { XdotoolTests.Key(window, key); }
                catch (InvalidOperationException ex)
                {
                    Assert.Fail($"{key} could not be sent ({ex.Message.Split('\n')[0]}); the program {(app.HasExited ? "exited with " + app.ExitCode : "still runs")}; stderr: {stderr}");
                }
            }
            // Every Tab is answered by one "focus: " line ("focus: nothing" while nothing can be focused, the
            // element again when the focus stays put), so each key waits for its own answer, not a guessed time;
            // and keys go in order, so once a key's answer is seen every key before it has been handled.
            int answered = 0;
            string Tab(TimeSpan within)
            {
                Key("Tab");
                Assert.True(WaitFor(log, IsFocusLine, answered + 1, within), $"Tab {answered + 1} had no answer; stderr: {stderr}");
                return Lines(log).Where(IsFocusLine).ElementAt(answered++);
            }

            // The window takes keys from the moment it can be found (a key sent earlier than the engine reads
            // them waits in the window's queue), so the first Tab is answered as soon as frames run; a retry only
            // after a long silence keeps a late answer from being counted twice.
            for (int attempt = 0; attempt < 3 && !WaitFor(log, IsFocusLine, 1, TimeSpan.Zero); attempt++)
            {
                Key("Tab");
                WaitFor(log, IsFocusLine, 1, TimeSpan.FromSeconds(30));
            }
            Assert.True(WaitFor(log, IsFocusLine, 1, TimeSpan.Zero), $"the window never answered a Tab; stderr: {stderr}");
            answered = 1;
            // Until the home scene is up nothing can be focused; then the onboarding's card is read out as it
            // opens, and Return answers it (its Start) with no Tab first.
            var first = Lines(log).First(IsFocusLine);
            int loading = 0;
            while (first == "focus: nothing" && ++loading < 600) first = Tab(TimeSpan.FromSeconds(30));
            if (!first.StartsWith("focus: Welcome to Castle Brennock", StringComparison.Ordinal))
                first = Lines(log).Where(IsFocusLine).Last();
            Assert.StartsWith("focus: Welcome to Castle Brennock", first);
            // The card's reading answers no Tab: let the last Tab's answer come, then count from what is there.
            Thread.Sleep(1000);
            answered = Lines(log).Count(IsFocusLine);

            Key("Return");
            // While the overlay leaves, Tab still lands on its Start; once it is gone, on the first of the menu.
            string after;
            int waits = 0;
            do after = Tab(TimeSpan.FromSeconds(30));
            while (after == "focus: Start" && ++waits < 100);

            // The reading order of the home scene: the language bar, then the menu row.
            var order = new List<string> { after };
            while (order.Count < 6) order.Add(Tab(TimeSpan.FromSeconds(30)));
            Assert.Equal(new[] { "focus: English", "focus: Deutsch", "focus: Help", "focus: About", "focus: Guided tour", "focus: Rail tour" }, order);
            Key("Return");
            Assert.True(WaitFor(log, l => l == "open: Rail tour", 1, TimeSpan.FromSeconds(30)),
                $"the keyboard did not open the rail tour; the log's focus lines: {string.Join(" | ", Lines(log).Where(IsFocusLine).Select(l => l.Length > 40 ? l[..40] : l))}; stderr: {stderr}");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    // Explore: the view switch (236x56, 24 from the right, 80 from the top) and, in the ground view, the
    // move pad (200x200, 40 from the left and bottom edges); the pad is pressed near its top edge to walk on.
    private const int ViewSwitchX = 1280 - 24 - 118, ViewSwitchY = 80 + 28;
    private const int PadX = 40 + 100, PadTopY = 720 - 40 - 200 + 20;

    [WindowFact(needsXdotool: true, needsGrab: true)]
    public void ChainedMovePadPressesEachWalk_TheFirstOneRightAfterThePointerJumpsToThePad()
    {
        using var folder = new TempFolder();
        var log = folder.File("run.log");
        using var app = WindowLaunch.Start(new[] { "--scene", "4", "--frames", "36000", "--log", log }, out var window, out var stderr);
        try
        {
            Assert.True(Eventually(() =>
            {
                HeldPress(window, ViewSwitchX, ViewSwitchY);
                return WaitFor(log, l => l == "hide controls", 1, TimeSpan.FromSeconds(2));
            }, attempts: 10), $"the view switch did not answer; stderr: {stderr}");
            Thread.Sleep(1500); // the walking controls slide in
            int shots = 0;
            Picture Grab() => Display.Grab(window, folder.File($"view{shots++}.png"));
            // The gate ahead, away from the controls: it grows as the walker goes in.
            double Change(Picture a, Picture b) => a.MeanDifference(b, 0.25, 0.1, 0.75, 0.6);

            var still = Grab();
            Thread.Sleep(700);
            var stillAgain = Grab();
            Assert.True(Change(still, stillAgain) < 2, $"the ground view changes without input: {Change(still, stillAgain):0.0}");

            // The pointer jumps from the view switch onto the pad and presses in one go, moves on the pad, lets go.
            Display.Xdotool("mousemove", "--window", window, PadX.ToString(), PadTopY.ToString(), "mousedown", "1");
            Thread.Sleep(800);
            Display.Xdotool("mousemove", "--window", window, PadX.ToString(), (PadTopY - 6).ToString());
            Thread.Sleep(800);
            Display.Xdotool("mouseup", "1");
            Thread.Sleep(300);
            var first = Grab();
            Assert.True(Change(stillAgain, first) > 8, $"the first press did not walk: {Change(stillAgain, first):0.0}");

            // Pressed again where the pointer is, and once more with the release and the next press together.
            Display.Xdotool("mousedown", "1");
            Thread.Sleep(800);
            Display.Xdotool("mouseup", "1", "mousedown", "1");
            Thread.Sleep(800);
            Display.Xdotool("mouseup", "1");
            Thread.Sleep(300);
            var second = Grab();
            Assert.True(Change(first, second) > 8, $"the second press did not walk: {Change(first, second):0.0}");

            // Released, the pad lets the walker stand.
            Thread.Sleep(500);
            var stopped = Grab();
            Assert.True(Change(second, stopped) < 2, $"the walker goes on after the release: {Change(second, stopped):0.0}");
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    private static bool IsFocusLine(string line) => line.StartsWith("focus: ", StringComparison.Ordinal);

    /// <summary>A key pressed and released; the window queues both edges, so however short the press, it counts once.</summary>
    private static void Key(string window, string key)
    {
        Display.Xdotool("keydown", "--window", window, key);
        Display.Xdotool("keyup", "--window", window, key);
    }

    private static void HeldPress(string window, int x, int y)
    {
        Display.Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        Display.Xdotool("mousedown", "1");
        Thread.Sleep(50);
        Display.Xdotool("mouseup", "1");
    }

    private static bool Eventually(Func<bool> attempt, int attempts)
    {
        for (int i = 0; i < attempts; i++)
            if (attempt()) return true;
        return false;
    }

    /// <summary>Waits until the log holds at least <paramref name="count"/> lines that match.</summary>
    internal static bool WaitFor(string logPath, Func<string, bool> match, int count, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        do
        {
            if (Lines(logPath).Count(match) >= count) return true;
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return false;
    }

    internal static List<string> Lines(string path)
    {
        if (!File.Exists(path)) return new List<string>();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
    }
}
