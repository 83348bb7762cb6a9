/*
 * Walks one visitor through the demo's shell in a single run: boot, onboarding, home menu, about
 * pages, the guided tour and home again. The steps build on each other, because scene, focus and
 * the dismissed onboarding carry over from one to the next. Keys are queued on a TestKeys source
 * and take effect only as frames run, so each press is followed by some simulated time.
 */
using SiteTour.App.I18n;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.UI;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Shell;

/// <summary>The demo package from the boot scene on, headless, driven by the keyboard alone.</summary>
public class DemoShellTests
{
    [Fact]
    public void TheWholeShellWorksWithTheKeyboardAloneInGerman()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(typeof(LanguageTable).Assembly);
        engine.Render.ScreenWidth = 1280;
        engine.Render.ScreenHeight = 720;
        var package = ContentPackage.Open(engine.Resources, GeneratedContent.ContentRoot);
        // Looked up by file name, so the test does not depend on the tour's position in the build
        // list.
        int guided = package.ScenePaths.ToList().FindIndex(p => p.EndsWith("stop-tour.tour.json"));
        var keys = new TestKeys();
        engine.Input.Source = keys;
        // Chosen before the first scene loads, so that the interface comes up in German from the
        // start.
        StartLanguage.Choose(engine, 1);
        engine.Scenes.Load(0);
        // Simulated time at 60 frames per second: 1.5 seconds are 90 frames, however long they
        // really take.
        void Run(float seconds) { for (int i = 0; i < seconds * 60; i++) engine.RunFrame(1f / 60f); }
        void Press(Key key) { keys.Next(w => w.KeyChange(key, true)); keys.Next(w => w.KeyChange(key, false)); Run(0.1f); }
        string? Label(string path) => engine.Find(path)?.GetComponentInChildren<TextLabel>()?.Text;
        Run(1.5f);

        // Scene 0 has moved on to the home scene, number 1, without any input.
        Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
        Assert.Equal("Führung", Label("Canvas/Buttons/Guided tour"));
        // The onboarding's backdrop keeps Tab inside it.
        Assert.Equal(new[] { "Start" }, engine.Ui.KeyboardOrder().Select(s => s.Name));
        Press(Key.Tab);
        Press(Key.Enter);
        Run(0.5f);
        Assert.Null(engine.Find("Onboarding"));
        Assert.Equal(new[] { "English", "Deutsch", "Help", "About", "Guided tour", "Rail tour", "Explore", "Film", "Panoramas", "Scan" },
            engine.Ui.KeyboardOrder().Select(s => s.Name));

        // About pages: open from the menu, next page by keyboard, Escape closes.
        engine.Ui.Focus(engine.Find("Language Bar/Strip/About"));
        Press(Key.Enter);
        Run(0.2f);
        Assert.Equal("Die Burg", Label("About Overlay/Card/Tabs/Tab0"));
        Assert.True(engine.Find("About Overlay/Card/Pages/Page0")!.ActiveSelf);
        // Two Tabs from where the opened overlay put the focus reach the tab of the second page.
        Press(Key.Tab);
        Press(Key.Tab);
        Press(Key.Enter);
        Assert.True(engine.Find("About Overlay/Card/Pages/Page1")!.ActiveSelf);
        Assert.StartsWith("So bedienen", engine.ScreenReader.LastSpoken);
        Press(Key.Escape);
        Assert.Null(engine.Find("About Overlay"));

        // To the guided tour through the fade, and home again.
        engine.Ui.Focus(engine.Find("Canvas/Buttons/Guided tour"));
        Press(Key.Space);
        // The press runs just 0.1 seconds, so the fade is still under way and the home scene is
        // still current. The switch shows after another second.
        Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
        Run(1f);
        Assert.Equal(guided, engine.Scenes.CurrentBuildIndex);
        Assert.Equal("‹  Start", Label("Canvas/Home"));
        engine.Ui.Focus(engine.Find("Canvas/Home"));
        Press(Key.Enter);
        Run(1f);
        Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
        Assert.Equal("Führung", Label("Canvas/Buttons/Guided tour"));
        Assert.Null(engine.Find("Onboarding"));   // once per visitor
        // Index 4 follows the two languages, Help and About. The full menu is reachable at once,
        // with no onboarding holding the focus.
        Assert.Equal("Guided tour", engine.Ui.KeyboardOrder()[4].Name);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error") || l.StartsWith("warning"));
    }
}
