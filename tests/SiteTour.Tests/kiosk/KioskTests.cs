/*
 * Checks the operator's corner gesture, the hashed PIN and its keypad, the loading of the settings
 * file, and the watchdog that reports a loop gone silent. The gesture and the keypad take the
 * current time as an argument, so their tests jump through seconds and lockouts without waiting.
 * The watchdog runs on real time, so its test sleeps and depends on generous margins. The settings
 * test works in a temporary folder that it deletes again.
 */
using System.Numerics;
using SiteTour.Desktop.Kiosk;

namespace SiteTour.Tests.Kiosk;

/// <summary>The ways in and out of kiosk mode: the operator's gesture, the PIN, the settings file and the hang watchdog.</summary>
public class KioskTests
{
    private const int W = 1280, H = 720;
    /// <summary>
    /// The origin is at the bottom left and y grows upwards, so the top corners have y = H - 20 =
    /// 700.
    /// </summary>
    private static readonly Vector2 TopLeft = new(20, H - 20), TopRight = new(W - 20, H - 20), Middle = new(640, 360), BottomLeft = new(20, 20);

    /// <summary>Presses as (start second, seconds held, where); the gesture is checked every 0.1 s.</summary>
    public static TheoryData<string, (double, double, Vector2)[], bool> Gestures => new()
    {
        { "two corners held in turn", [(0, 2.1, TopLeft), (3, 2.1, TopRight)], true },
        { "the second corner too late", [(0, 2.1, TopLeft), (15, 2.1, TopRight)], false },
        { "held too briefly", [(0, 1.5, TopLeft), (2, 1.5, TopRight)], false },
        { "the corners the other way round", [(0, 2.1, TopRight), (3, 2.1, TopLeft)], false },
        { "one corner twice", [(0, 2.1, TopLeft), (3, 2.1, TopLeft)], false },
        { "a bottom corner", [(0, 2.1, BottomLeft), (3, 2.1, TopRight)], false },
        { "a visitor's long press in the middle", [(0, 5, Middle), (6, 2.1, TopRight)], false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void TheOperatorGesture_IsALongPressTopLeftThenTopRight(string _, (double, double, Vector2)[] presses, bool opens)
    {
        var gesture = new OperatorGesture();
        bool opened = false;
        // 25 s is long enough for the latest press, which starts at 15 s and lasts 2.1 s, to be
        // played to its end.
        for (double t = 0; t < 25; t += 0.1)
        {
            // When no press covers this moment, FirstOrDefault gives a tuple of zeros, so held is
            // 0 and the gesture is told that nothing is pressed.
            var (_, held, at) = presses.FirstOrDefault(p => t >= p.Item1 && t < p.Item1 + p.Item2);
            // One true from any step is enough; the |= keeps it when later steps return false.
            opened |= gesture.Update(t, held > 0, at, W, H);
        }
        Assert.Equal(opens, opened);
    }

    [Fact]
    public void ThePin_IsStoredHashed_AndOnlyTheRightOneIsAccepted()
    {
        var hash = OperatorPin.Hash("4711");
        Assert.DoesNotContain("4711", hash);
        // Hashing the same PIN twice gives different text, so a stored hash can be checked only
        // through Matches, not by hashing again and comparing.
        Assert.NotEqual(hash, OperatorPin.Hash("4711"));
        Assert.True(OperatorPin.Matches("4711", hash));
        Assert.False(OperatorPin.Matches("4712", hash));
        // The PIN in plain text is not accepted in place of a hash, even when the two are equal.
        Assert.False(OperatorPin.Matches("4711", "4711"));
    }

    /// <summary>
    /// Sends all keys at the same moment and returns the outcome of the last one only, so a test
    /// string has to end with the key whose result matters. Here e enters the PIN, b deletes a
    /// digit and c closes the pad.
    /// </summary>
    private static PinEntry.Outcome Type(PinEntry pad, double now, string keys)
    {
        var outcome = PinEntry.Outcome.Typing;
        foreach (char k in keys) outcome = pad.Press(now, k);
        return outcome;
    }

    [Fact]
    public void ThePad_AcceptsTheRightPin_LocksAfterFiveWrongOnes_AndCloses()
    {
        var pad = new PinEntry(OperatorPin.Hash("2468"));
        pad.Open(0);
        Assert.Equal(PinEntry.Outcome.Typing, Type(pad, 1, "2469e"));
        Assert.Equal("Wrong PIN.", pad.Message);
        // The wrong PIN before this was cleared, so typing starts empty: 24699, two deletions
        // leave 246, and 8 makes 2468.
        Assert.Equal(PinEntry.Outcome.Accepted, Type(pad, 2, "24699bb8e"));

        for (int i = 0; i < PinEntry.TriesBeforeLock; i++) Type(pad, 3, "1111e");
        // Locked: even the right PIN is refused until the minute is over.
        Assert.Equal(PinEntry.Outcome.Typing, Type(pad, 10, "2468e"));
        // The wait is counted from the wrong tries at second 3, and one second more than
        // LockSeconds is past its end.
        Assert.Equal(PinEntry.Outcome.Accepted, Type(pad, 3 + PinEntry.LockSeconds + 1, "2468e"));

        Assert.Equal(PinEntry.Outcome.Closed, Type(pad, 70, "12c"));
        // The idle time runs from the last key, at 70, and the limit itself already counts as
        // timed out.
        Assert.False(pad.TimedOut(70 + PinEntry.IdleSeconds - 1));
        Assert.True(pad.TimedOut(70 + PinEntry.IdleSeconds));

        var noPin = new PinEntry(null);
        noPin.Open(0);
        // Without a stored PIN the pad accepts nothing, not even an empty entry.
        Assert.Equal(PinEntry.Outcome.Typing, Type(noPin, 1, "e"));
    }

    /// <summary>
    /// Each pair is a file's text and a part of the expected error; null means that the file must
    /// load.
    /// </summary>
    public static TheoryData<string, string?> SettingsFiles => new()
    {
        { """{"kiosk": true, "kioskId": "east-1", "statistics": {"server": "postgresql://s@db/stats", "retentionDays": 30}}""", null },
        { """{"statistics": false}""", null },
        { """{"operatorPin": "4711"}""", "\"operatorPin\" wants the hashed form" },
        { """{"kioskId": "Jane Smith's kiosk"}""", "\"kioskId\" wants 1 to 64 letters" },
        { """{"kiosk": "yes"}""", "sitetour-settings.json" },
        { """{"screensaver": false}""", "unknown setting 'screensaver'" },
        { """{"statistics": {"retentionDays": 0}}""", "\"retentionDays\" wants whole days" },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void TheSettingsFile_IsReadOrRefusedWithItsName(string json, string? problem)
    {
        var folder = Directory.CreateTempSubdirectory("sitetour-settings-");
        try
        {
            // The settings file lies beside the content folder, in its parent, while Load is given
            // the content folder itself.
            var content = Directory.CreateDirectory(Path.Combine(folder.FullName, "content")).FullName;
            File.WriteAllText(Path.Combine(folder.FullName, RunSettings.FileName), json);
            var (settings, error) = RunSettings.Load(content);
            if (problem == null)
            {
                Assert.Null(error);
                Assert.NotNull(settings);
            }
            else
            {
                // A refused file gives no settings at all, not a partly filled object, and the
                // error names the file so that an operator can find it.
                Assert.Null(settings);
                Assert.Contains(problem, error);
                Assert.Contains(RunSettings.FileName, error);
            }
            if (json.Contains("east-1", StringComparison.Ordinal))
                Assert.Equal(new RunSettings { Kiosk = true, KioskId = "east-1", StatisticsServer = "postgresql://s@db/stats", RetentionDays = 30 }, settings);
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public async Task TheWatchdog_EndsAHungLoop_ButNotOneThatBeats()
    {
        var hung = new TaskCompletionSource<TimeSpan>();
        using (var beating = new HangWatchdog(TimeSpan.FromMilliseconds(300), s => hung.TrySetResult(s)))
        {
            for (int i = 0; i < 20; i++)
            {
                // 20 beats 30 ms apart take about 600 ms, twice the limit of 300 ms, so a watchdog
                // that ignored beats would have fired by the end.
                beating.Beat();
                Thread.Sleep(30);
            }
            Assert.False(hung.Task.IsCompleted);
        }
        var silent = new TaskCompletionSource<TimeSpan>();
        // This one gets no beat at all, so its silence counts from its creation. TrySetResult,
        // unlike SetResult, does not throw if it is called a second time.
        using var watchdog = new HangWatchdog(TimeSpan.FromMilliseconds(200), s => silent.TrySetResult(s));
        // The 10 s limit makes the test fail with a timeout instead of hanging when the watchdog
        // does not fire.
        var quiet = await silent.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Only a lower bound is checked, since a busy machine may report the silence late.
        Assert.True(quiet >= TimeSpan.FromMilliseconds(200));
    }
}
