/*
 * Builds a small, sound tour package in a temporary folder, breaks one thing at a time, and checks
 * that the content validator reports that fault. The scene and its two controllers are text
 * constants, and the tests damage them by string replacement, so the exact spacing and line breaks
 * of the constants matter. The last test instead loads the package into an engine, damages live
 * components from code, and reads the warnings from the captured log.
 */
using SiteTour.Platform.Engine;
using SiteTour.App.Tour;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Tests.Content;

namespace SiteTour.Tests.Tour;

/// <summary>
/// Faults that once loaded cleanly and then did nothing at run time: each is a validate problem at the
/// line that causes it, and what validate cannot see logs one line when it bites.
/// </summary>
public class AuthoredContractTests
{
    /// <summary>
    /// Each stop has a forward state named like its clip and a "-back" state that the previous
    /// control plays. Stop0-back reuses the Stop0 clip, so a back state needs the right name but
    /// not a clip of its own.
    /// </summary>
    private const string Controller = """
        {"default": "Stop0", "states": [
          {"name": "Stop0", "clip": "anim/Stop0"}, {"name": "Stop0-back", "clip": "anim/Stop0"},
          {"name": "Stop1", "clip": "anim/Stop1"}, {"name": "Stop1-back", "clip": "anim/Stop1-back"}]}
        """;

    /// <summary>
    /// Declares the bool parameters a panelReveal's animator is expected to have. Renaming one, as
    /// the "offscreen" fault does, is enough to cause a problem.
    /// </summary>
    private const string PanelController = """
        {"parameters": {"isVisible": false, "offscreen": false}, "states": [{"name": "Hidden"}]}
        """;

    /// <summary>
    /// The two stops sit on separate lines so that a fault in the second can be told apart by line
    /// number. The token "anim/Stop1"] with its closing bracket picks out that line. Panels run
    /// parallel to stops: null means stop 0 has no card, and stop 1 shows Card.
    /// </summary>
    private const string Scene = """
        {"objects": [
        {"name": "Cam", "components": [
          {"type": "Animator", "controller": "anim/camera"},
          {"type": "tourCamera",
           "stops": ["anim/Stop0",
                     "anim/Stop1"],
           "panels": [null, "Card#panelReveal"],
           "nextButton": "Next"}]},
        {"name": "Card", "components": [
          {"type": "panelReveal", "panel": "Card/Panel", "hasExamine": false}],
         "children": [{"name": "Panel", "components": [{"type": "Animator", "controller": "anim/panel"}]}]},
        {"name": "Next"},
        {"name": "Boot", "components": [{"type": "LoadSceneAtStart", "BuildIndex": 0}]}
        ]}
        """;

    /// <summary>
    /// Writes a complete package with whichever texts the caller has changed; the defaults give the
    /// sound version. The scene is the only one registered, so the build list holds index 0 alone
    /// and every other index is out of range. The caller owns the package and disposes it.
    /// </summary>
    private static TempPackage Package(string scene, string controller = Controller, string panelController = PanelController)
    {
        var package = new TempPackage();
        package.Scenes(("scenes/tour.scene.json", scene));
        package.Write("Resources/anim/camera.controller.json", controller);
        package.Write("Resources/anim/panel.controller.json", panelController);
        // "Other" belongs to no controller state. It exists so that the run-time test can load a
        // real clip that the controller does not know.
        foreach (var clip in new[] { "Stop0", "Stop1", "Stop1-back", "Other" })
            package.Write($"Resources/anim/{clip}.anim.json", """{"length": 1, "curves": [{"property": "position.x", "keys": [[0, 0], [1, 1]]}]}""");
        return package;
    }

    /// <summary>
    /// The baseline for the fault cases: because the unedited package yields no problems, whatever
    /// they report comes from their single edit.
    /// </summary>
    [Fact]
    public void ASoundTourHasNoProblems()
    {
        using var package = Package(Scene);
        Assert.Empty(ContentValidator.Validate(package.Root, typeof(TourCamera).Assembly));
    }

    /// <summary>
    /// The first value chooses which of the three texts is edited, but the last is always looked up
    /// in the scene, because controller faults are also reported at the scene line that relies on
    /// the controller. For example, cutting panels to [null] leaves one entry for two stops and is
    /// reported at the "panels" line.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // file edited, text replaced, replacement, expected message part, token on the reported line of the scene
        { "controller", """{"name": "Stop1-back", "clip": "anim/Stop1-back"}""", """{"name": "Stop1-bak", "clip": "anim/Stop1-back"}""",
          "has no state 'Stop1-back' (previous from stop 1 plays it)", "\"anim/Stop1\"]" },
        { "controller", """{"name": "Stop1", "clip": "anim/Stop1"}""", """{"name": "First", "clip": "anim/Stop1"}""",
          "has no state 'Stop1' (the state that flies to a stop is named exactly like its clip; state 'First' plays it under another name)", "\"anim/Stop1\"]" },
        { "panel", "\"offscreen\": false", "\"away\": false",
          "has no bool parameter \"offscreen\"", "\"panel\": \"Card/Panel\"" },
        { "scene", """{"type": "Animator", "controller": "anim/panel"}""", """{"type": "Camera"}""",
          "the panel 'Panel' has no Animator", "\"panel\": \"Card/Panel\"" },
        { "scene", "\"panel\": \"Card/Panel\", ", "",
          "panelReveal needs 'panel'", "\"type\": \"panelReveal\"" },
        { "scene", ",\n   \"nextButton\": \"Next\"", "",
          "tourCamera needs 'nextButton'", "\"type\": \"tourCamera\"" },
        { "scene", "[null, \"Card#panelReveal\"]", "[null]",
          "panels has 1 entries for 2 stops", "\"panels\"" },
        { "scene", "\"hasExamine\": false", "\"hasExamine\": true",
          "hasExamine is true but examinePanel is not set", "\"type\": \"panelReveal\"" },
        { "scene", "\"BuildIndex\": 0", "\"BuildIndex\": 3",
          "scene 3 is not in the build list (it has scenes 0 to 0)", "\"BuildIndex\"" },
        { "scene", """{"type": "Animator", "controller": "anim/camera"},""", "",
          "add one with the stop controller", "\"type\": \"tourCamera\"" },
        { "scene", "{\"name\": \"Next\"}", "{\"name\": \"Next\"}, {\"name\": \"Marker\", \"components\": [{\"type\": \"PictureMarker\"}]}",
          "PictureMarker needs 'panel'", "PictureMarker" },
        { "scene", "{\"name\": \"Next\"}", "{\"name\": \"Next\"}, {\"name\": \"Film\", \"components\": [{\"type\": \"VideoPlayer\"}, {\"type\": \"Text\"}, {\"type\": \"subtitlesController\", \"m_txtSubtitles\": \"Film#Text\"}]}",
          "subtitlesController needs 'm_videoSlider'", "subtitlesController" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachSilentFaultIsAProblemAtItsLine(string file, string from, string to, string message, string lineToken)
    {
        string Edit(string text, string name)
        {
            // Called once for each of the three texts; the two that are not named by the case pass
            // through unchanged.
            if (file != name) return text;
            // Replace returns the text unchanged when nothing matches, so a reworded constant
            // would otherwise leave the package sound and hide the cause of the failure.
            Assert.Contains(from, text);
            return text.Replace(from, to);
        }
        var scene = Edit(Scene, "scene");
        using var package = Package(scene, Edit(Controller, "controller"), Edit(PanelController, "panel"));
        // Exactly one problem is allowed: a fault that also sets off a second, follow-on message
        // fails the case.
        var problem = Assert.Single(ContentValidator.Validate(package.Root, typeof(TourCamera).Assembly));
        Assert.Contains(message, problem);
        // The line is counted in the edited scene, since an edit can move lines: removing
        // "nextButton" also removes the line break before it.
        Assert.StartsWith($"scenes/tour.scene.json:{TempPackage.LineOf(scene, lineToken)}: ", problem);
    }

    [Fact]
    public void ASceneChangeBindingOutsideTheBuildListIsAProblem()
    {
        using var package = Package(Scene.Replace("{\"name\": \"Next\"}",
            "{\"name\": \"Next\", \"components\": [{\"type\": \"Button\", \"onClick\": [\n{\"target\": \"@engine\", \"operation\": \"LoadScene\", \"argument\": {\"int\": 4}}]}]}"));
        var problem = Assert.Single(ContentValidator.Validate(package.Root, typeof(TourCamera).Assembly));
        Assert.Contains("LoadScene 4: the build list has scenes 0 to 0", problem);
    }

    [Fact]
    public void AnOperationThatTakesABuildIndexIsCheckedAgainstTheBuildList()
    {
        using var package = Package(Scene.Replace("{\"name\": \"Next\"}",
            "{\"name\": \"Next\", \"components\": [{\"type\": \"SceneChanger\"}, {\"type\": \"Button\", \"onClick\": [\n{\"target\": \"Next#SceneChanger\", \"operation\": \"go\", \"argument\": {\"int\": 2}}]}]}"));
        // SceneChanger is declared in the test assembly, so that assembly is passed along with the
        // tour's for the validator to find its operation.
        var problem = Assert.Single(ContentValidator.Validate(package.Root, typeof(TourCamera).Assembly, typeof(SceneChanger).Assembly));
        Assert.Contains("operation 'go' of SceneChanger: scene 2 is not in the build list (it has scenes 0 to 0)", problem);
    }

    [Fact]
    public void WhatLoadingCannotSeeLogsOneLineNamingTheObjectAndWhatIsMissing()
    {
        // Boot points at scene 0, which is this very scene. It is disabled so that the objects
        // changed below stay the ones that were loaded.
        using var package = Package(Scene.Replace("\"BuildIndex\": 0", "\"BuildIndex\": 0, \"Enabled\": false"));
        using var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(typeof(TourCamera).Assembly);
        ContentPackage.Open(engine.Resources, package.Root);
        engine.Scenes.Load(0);
        engine.RunFrame(1f / 60f);
        // Shows that loading and the first frame are quiet, so the warnings expected below come
        // from the changes made in code.
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error: ") || l.StartsWith("warning: "));
        var camera = engine.Find("Cam")!.GetComponent<TourCamera>()!;
        // Set from code after loading: a stop list longer than the controller and a reference gone.
        camera.stops = camera.stops.Append(engine.Resources.Load<SiteTour.Platform.Animation.AnimationClip>("anim/Other")).ToArray();
        camera.nextButton = null;
        // The first call goes from stop 0 to 1, the second to the added stop 2, whose clip 'Other'
        // has no state in the controller. Each missing piece must give a warning and not an
        // exception, or the later calls would not be reached.
        camera.NextStop();
        camera.NextStop();
        camera.NextStop(); // leaves stop 2, which has no panels entry
        Assert.Contains("warning: tourCamera on Cam: the controller 'anim/camera' has no state 'Other'", engine.Log.Lines);
        Assert.Contains("warning: tourCamera on Cam: panels has no entry for stop 2", engine.Log.Lines);
        Assert.Contains("warning: tourCamera on Cam: nextButton is not set, so the next control is never shown or hidden", engine.Log.Lines);

        var card = engine.Find("Card")!.GetComponent<PanelReveal>()!;
        card.panel = null;
        // The animator reference is cleared together with the panel, so ShowHide has neither to
        // work with and must still return normally.
        card.anim = null;
        card.ShowHide(true);
        Assert.Contains("warning: panelReveal on Card: panel is not set", engine.Log.Lines);
    }
}

/// <summary>A behaviour whose operation takes a build index, as scene changes do.</summary>
public sealed class SceneChanger : Behaviour
{
    /// <summary>
    /// The BuildIndex attribute on the parameter is what marks the int argument of a binding as a
    /// scene number to be checked; the name of the operation plays no part.
    /// </summary>
    public void go([BuildIndex] int scene) => Engine.Scenes.Load(scene);
}
