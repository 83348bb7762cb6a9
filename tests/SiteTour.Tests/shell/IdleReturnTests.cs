/*
 * Checks that an unattended kiosk counts down and goes back to the home scene, resetting language
 * and onboarding for the next visitor. Time is simulated by running frames at 60 per second. The
 * first test is one long sequence in which each wait is counted from the last touch, so changing
 * one wait shifts what the later checks see.
 */
using SiteTour.App.I18n;
using SiteTour.App.Shell;
using SiteTour.Platform.Input;
using SiteTour.Platform.UI;
using SiteTour.Tests.I18n;

namespace SiteTour.Tests.Shell;

public class IdleReturnTests
{
    /// <summary>
    /// The session starts with the onboarding marked as seen, so that its reset on return can be
    /// observed. One frame runs before the kiosk is handed back.
    /// </summary>
    private static IdleReturn Kiosk(ShellFixture f, float timeout)
    {
        var idle = f.Create<IdleReturn>("Kiosk", k =>
        {
            k.timeoutSeconds = timeout;
            k.countdownSeconds = 2f;
            k.countdown = f.Engine.CreateObject("Countdown", k.SceneObject);
            k.countdownLabel = k.countdown.AddComponent<Text>();
            k.SceneObject.AddComponent<VisitorSession>().onboardingSeen = true;
        });
        f.Run();
        return idle;
    }

    /// <summary>
    /// Key down and up count as a sign of life; two frames let both be handled.
    /// </summary>
    private static void Touch(ShellFixture f)
    {
        f.Keys.Next(w => w.KeyChange(Key.A, true));
        f.Keys.Next(w => w.KeyChange(Key.A, false));
        f.Run(2);
    }

    private static int Seconds(float s) => (int)MathF.Round(s * 60f);

    [Fact]
    public void InputCancelsTheCountdownAndWithoutInputItReturnsHomeInTheStartLanguage()
    {
        using var f = new ShellFixture();
        LanguageTableTests.Table(f, 0, "<Language ID=\"0\" LANG=\"en\"/>", "<Language ID=\"1\" LANG=\"de\"><t key=\"idle.countdown\">Zurück zum Start in {0}…</t></Language>");
        var kiosk = Kiosk(f, 1f);
        f.Run(Seconds(5));
        Assert.Equal(-1, f.Engine.Scenes.CurrentBuildIndex);   // nobody has come yet: nothing to return from

        Touch(f);
        // 1.2 seconds pass the 1 second timeout by 0.2. About 1.8 of the 2 countdown seconds
        // remain, shown rounded up as 2.
        f.Run(Seconds(1.2f));
        Assert.True(kiosk.countdown!.ActiveSelf);
        Assert.Equal("Returning to the start in 2…", kiosk.countdownLabel!.Text);
        Touch(f);
        Assert.False(kiosk.countdown.ActiveSelf);

        LanguageTable.Of(f.Engine)!.SetLanguage(1);
        // Idle for 1 second, then 1.5 seconds of countdown: about 0.5 remain, shown as 1. The
        // label has also taken up the new language.
        f.Run(Seconds(2.5f));
        Assert.Equal("Zurück zum Start in 1…", kiosk.countdownLabel.Text);
        f.Run(Seconds(1f));
        Assert.Contains("idle: back to the start", f.Log);
        Assert.Equal(1, f.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(0, LanguageTable.Of(f.Engine)!.currentLanguageID);
        Assert.False(kiosk.GetComponent<VisitorSession>()!.onboardingSeen);
        Assert.False(kiosk.countdown.ActiveSelf);
        // The kiosk must outlive the scene change it caused, to watch over the next visitor.
        Assert.True(kiosk.Exists);
    }

    [Fact]
    public void WithoutATimeoutTheKioskNeverReturns()
    {
        using var f = new ShellFixture();
        var kiosk = Kiosk(f, 0f);
        // Without a touch the kiosk would stay put anyway, so the visit makes sure that the zero
        // timeout is what prevents the return.
        Touch(f);
        f.Run(Seconds(30));
        Assert.False(kiosk.countdown!.ActiveSelf);
        Assert.Equal(-1, f.Engine.Scenes.CurrentBuildIndex);
    }
}
