using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Shell;

/// <summary>The demo's home scene, played headless through its real scene file.</summary>
public class HomeSceneTests
{
    [Theory]
    [InlineData("Guided tour", "scenes/stop-tour.tour.json")]
    [InlineData("Rail tour", "scenes/rail-tour.tour.json")]
    [InlineData("Explore", "scenes/explore.scene.json")]
    public void EachTourButtonOpensItsScene(string button, string scene)
    {
        using var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(SiteTour.App.AppTypes.Assembly);
        var package = ContentPackage.Open(engine.Resources, Tools.GeneratedContent.ContentRoot);
        // The onboarding first (once the fade-in is over), then the button; the scene changes at the end of the fade-out.
        engine.Input.Source = new ScriptedInput(InputScript.Parse($$"""[{"at": 0.5, "tap": "Onboarding/Card/Start"}, {"at": 1.1, "tap": "Canvas/Buttons/{{button}}"}]""", "home.json"), engine.Log,
            name => engine.Ui.TryGetScreenCenter(name, out var c) ? c : null);
        engine.Scenes.Load(1);
        for (int i = 0; i < 150; i++) engine.RunFrame(1f / 60f);

        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Equal(scene, package.ScenePaths[engine.Scenes.CurrentBuildIndex]);
        // Test scenes are not in the demo's build list: visitors cannot reach them.
        Assert.DoesNotContain(package.ScenePaths, p => p.Contains("test", StringComparison.OrdinalIgnoreCase));
    }
}
