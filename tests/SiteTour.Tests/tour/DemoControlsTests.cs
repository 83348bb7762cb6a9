/*
 * Opens the demo scenes with scripted, timed taps and checks how their on-screen controls respond.
 * Each test runs the engine to a moment between two script events, then reads scene, component or
 * colour state there, so the check times and the script times must be changed together. The rail
 * test also calls the transport directly once its script has finished.
 */
using SiteTour.App.Tour;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.Tour;

/// <summary>The demo tours' on-screen controls: each one shown answers, and the rail tour's transport row shows its state.</summary>
public class DemoControlsTests
{
    [Fact]
    public void TheGuidedTourHomeControlAnswersWhileTheOpeningOverlayIsUp()
    {
        // The tap at 0.5 falls between the two runs: the overlay is checked at 0.4, and the scene
        // change after another second.
        using var engine = DemoScenes.Open(DemoScenes.Guided, """[{"at": 0.5, "tap": "Home"}]""");
        DemoScenes.Run(engine, 0.4f);
        Assert.True(engine.Find("Canvas/Start Overlay") != null, "the opening overlay is not up");
        DemoScenes.Run(engine, 1f);
        Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
    }

    [Fact]
    public void TheHomeSceneShowsOnlyControlsThatLeadSomewhere()
    {
        using var engine = DemoScenes.Open(DemoScenes.Home);
        DemoScenes.Run(engine, 0.2f);
        var shown = engine.Find("Canvas/Buttons")!.Children.Where(c => c.ActiveInHierarchy).ToList();
        // Assert.All passes on an empty list, so a menu with no active buttons has to be ruled out
        // first.
        Assert.NotEmpty(shown);
        // Directly or through the scene's fade-out.
        Assert.All(shown, b => Assert.Contains(b.GetComponent<Button>()!.OnClick, c => c.Operation is "LoadScene" or "loadScene"));
    }

    [Fact]
    public void TheRailTransportShowsWhichOfPlayAndPauseIsInForceAndTheSpeedSlowerAndFasterSet()
    {
        using var engine = DemoScenes.Open(DemoScenes.Rail, """
            [ {"at": 0.5, "tap": "Play"}, {"at": 1.0, "tap": "Faster"}, {"at": 1.5, "tap": "Faster"},
              {"at": 2.0, "tap": "Pause"} ]
            """);
        DemoScenes.Run(engine, 0.2f);
        var transport = engine.Find("Canvas/Controls")!.GetComponent<RailTransport>()!;
        var play = engine.Find("Canvas/Controls/Play")!.GetComponent<Image>()!;
        var pause = engine.Find("Canvas/Controls/Pause")!.GetComponent<Image>()!;
        var speed = engine.Find("Canvas/Controls/Speed/Label")!.GetComponent<Text>()!;
        Assert.Equal(transport.ActiveColor, pause.Color);   // the tour opens paused
        Assert.Equal("Speed 8", speed.Text);

        // 1.8 lies after the second Faster and before Pause. Two taps take the label from 8 to 10,
        // which stands for a rail speed of 0.10: the label shows hundredths.
        DemoScenes.RunUntil(engine, 1.8f);
        Assert.Equal(transport.ActiveColor, play.Color);
        Assert.Equal(transport.IdleColor, pause.Color);
        Assert.Equal("Speed 10", speed.Text);
        Assert.Equal(0.10f, transport.Rails!.speed, 4);

        DemoScenes.RunUntil(engine, 2.3f);
        Assert.Equal(transport.IdleColor, play.Color);
        Assert.Equal(transport.ActiveColor, pause.Color);

        // At the lower end Slower stops and shows itself disabled.
        var slower = engine.Find("Canvas/Controls/Slower")!.GetComponent<Button>()!;
        // Twenty calls are meant to overshoot the lower end, so landing exactly on MinSpeed shows
        // that surplus calls do not push the speed below it. The short run afterwards gives the
        // button frames in which to take on its disabled state.
        for (int i = 0; i < 20; i++) transport.Slower();
        DemoScenes.Run(engine, 0.1f);
        Assert.Equal(transport.MinSpeed, transport.Rails.speed, 4);
        Assert.False(slower.IsInteractable());
        Assert.Equal(SelectionState.Disabled, slower.CurrentState);
    }
}
