/*
 * Checks that compact tour files expand into the scenes they stand for, and that mistakes in them
 * are reported where the writer made them. TourFileTests puts a hand-written scene beside the
 * demo's tour file in a temporary package, plays both with the same script and compares object
 * trees and logs. TourFileProblemTests starts from a small sound tour, changes a piece of its text
 * and reads what ContentValidator says about it. Both classes build engines through Play, and the
 * packages and engines are disposed by the test that asked for them.
 */
using SiteTour.Platform.Engine;
using SiteTour.App.Tour;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Tests.Content;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Tour;

/// <summary>
/// The demo's tour files against the hand-written scenes they stand for (tests/fixtures/tours, with the
/// clips and controller written by hand), built and played headless one after the other.
/// </summary>
public class TourFileTests
{
    private static readonly string Fixtures = Path.Combine(Path.GetDirectoryName(GeneratedContent.ContentRoot)!, "tests", "fixtures", "tours");

    /// <summary>
    /// The demo package with a hand-written scene added at the end of its build list (and its clips under
    /// Resources/anim/tour); the build indices of the demo's tour file and of the hand-written scene.
    /// </summary>
    private static (TempPackage Package, int Compact, int Written) DemoWith(string tourFile, string handWritten)
    {
        // The order of copies matters: the hand-written clips and the scene are laid over the
        // demo's files, and build.json is replaced last, with the demo's own list plus one entry.
        var package = new TempPackage();
        Copy(GeneratedContent.ContentRoot, package.Root);
        Copy(Path.Combine(Fixtures, "anim"), Path.Combine(package.Root, "Resources", "anim"));
        File.Copy(Path.Combine(Fixtures, handWritten), Path.Combine(package.Root, "scenes", handWritten), overwrite: true);
        var demo = ContentPackage.Read(GeneratedContent.ContentRoot).ScenePaths;
        package.Write("build.json", "{\"scenes\": [" + string.Join(", ", demo.Append("scenes/" + handWritten).Select(p => "\"" + p + "\"")) + "]}");
        // The added scene comes last, so its index equals the demo's count: after five scenes
        // numbered 0 to 4 it is 5. A tour file missing from the list gives -1, which the caller
        // checks.
        return (package, demo.ToList().IndexOf("scenes/" + tourFile), demo.Count);
    }

    /// <summary>
    /// Directories are made first because File.Copy does not create them. Only those below the
    /// source are made, so the target directory itself must already exist.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>The package's scene at <paramref name="index"/> built and one frame run, driven by the script if one is given.</summary>
    internal static Engine Play(string root, int index, string? script)
    {
        // Types, content and input are in place before the scene loads, since loading needs the
        // first two and the script should be there from the first frame. Tap targets are looked up
        // by name when the script asks; a name the interface does not know gives null. The caller
        // owns the engine returned.
        var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(typeof(TourCamera).Assembly);
        ContentPackage.Open(engine.Resources, root);
        if (script != null)
            engine.Input.Source = new ScriptedInput(InputScript.Parse(script, "tour.json"), engine.Log,
                name => engine.Ui.TryGetScreenCenter(name, out var c) ? c : null);
        engine.Scenes.Load(index);
        engine.RunFrame(1f / 60f);
        return engine;
    }

    /// <summary>
    /// Start leads to stop 1 and the five taps on Next to stop 6, whose card the theory row expects
    /// in the log. The two taps on Previous, the drag and Home then cover the way back.
    /// </summary>
    private const string GuidedScript = """
        [ {"at": 1.0, "tap": "Start"},
          {"at": 8.0, "tap": "Next"}, {"at": 14.0, "tap": "Next"}, {"at": 19.0, "tap": "Next"},
          {"at": 24.0, "tap": "Next"}, {"at": 30.0, "tap": "Next"},
          {"at": 44.0, "tap": "Previous"}, {"at": 50.0, "tap": "Previous"},
          {"at": 56.0, "drag": {"from": [300, 300], "to": [200, 280], "seconds": 0.4}},
          {"at": 58.0, "tap": "Home"} ]
        """;

    private const string RailScript = """
        [ {"at": 0.5, "tap": "Play"},
          {"at": 14.0, "drag": {"from": [400, 300], "to": [300, 320], "seconds": 0.5}},
          {"at": 16.0, "tap": "Resume"}, {"at": 24.0, "tap": "Back"}, {"at": 30.0, "tap": "Resume"},
          {"at": 40.0, "tap": "Resume"}, {"at": 41.0, "press": "UpArrow"}, {"at": 44.0, "tap": "Pause"},
          {"at": 46.0, "tap": "Play"} ]
        """;

    /// <summary>
    /// The trees are compared as built and the logs after the whole play, so a difference in wiring
    /// that the dump misses can still show as a different line. The expected line proves that the
    /// script got far enough into the tour for the logs to mean something.
    /// </summary>
    [Theory]
    [InlineData("stop-tour.tour.json", "guided.scene.json", GuidedScript, "show state Stop6 Info c: False to: True")]
    [InlineData("rail-tour.tour.json", "rail.scene.json", RailScript, "show state Well Point Info c: False to: True")]
    public void TheDemosTourFileIsItsHandWrittenSceneObjectForObjectAndLineForLine(string tourFile, string handWritten, string script, string reached)
    {
        var (package, compact, written) = DemoWith(tourFile, handWritten);
        using var _ = package;
        Assert.True(compact >= 0, tourFile + " is not in the demo's build list");
        Assert.Empty(ContentValidator.Validate(package.Root, typeof(TourCamera).Assembly));

        // One after the other: the tour record is process-wide, so two tours played side by side would
        // see each other's current panel.
        var (writtenTree, writtenLog) = PlayThrough(package.Root, written, script);
        var (compactTree, compactLog) = PlayThrough(package.Root, compact, script);
        Assert.Equal(writtenTree, compactTree);
        Assert.Contains(reached, writtenLog);
        Assert.DoesNotContain(writtenLog, l => l.StartsWith("error: ") || l.StartsWith("warning: "));
        Assert.Equal(writtenLog, compactLog);
    }

    private static (string Tree, IReadOnlyList<string> Log) PlayThrough(string root, int index, string script)
    {
        using var engine = Play(root, index, script);
        // Taken after the single frame of Play, before the script has changed much. The loop then
        // runs 3600 frames, 60 s, which goes past the last scripted action at 58 s.
        var tree = SceneDump.Of(engine);
        for (int i = 0; i < 60 * 60; i++) engine.RunFrame(1f / 60f);
        return (tree, engine.Log.Lines.ToList());
    }
}

/// <summary>Faults of a tour file and of the templates it uses, each reported at its own file and line.</summary>
public class TourFileProblemTests
{
    /// <summary>
    /// The title has a default and is also required, so a stop that leaves it out is a fault and
    /// does not get the empty text.
    /// </summary>
    private const string Card = """
        {"parameters": {"title": ""}, "required": ["title"],
         "object": {"components": [{"type": "panelReveal", "panel": "${self}/Panel"}],
                    "children": [{"name": "Panel", "components": [{"type": "Animator", "controller": "anim/panel"},
                                                                  {"type": "Text", "Text": "${title}"}]}]}}
        """;

    /// <summary>
    /// The tests below edit this text by Replace and cut it at exact strings, indentation included.
    /// A change here must keep those strings present and found once, or a test would alter another
    /// place than it means to. The two stops differ on purpose: one has lookAt and no duration, the
    /// other a rotation and seconds.
    /// </summary>
    private const string Tour = """
        {
          "start": {"position": [0, 10, -20], "rotation": [20, 0, 0]},
          "tourCamera": {"nextButton": "UI/Next"},
          "card": {"template": "templates/card", "under": "UI"},
          "stops": [
            {"position": [0, 2, -5], "lookAt": [0, 1, 0], "title": "One"},
            {"position": [3, 2, 0], "rotation": [10, -90, 0], "seconds": 2, "title": "Two"}
          ],
          "objects": [
            {"name": "UI", "children": [
              {"name": "Next", "components": [{"type": "Button", "OnClick": "${next}"}]}]}
          ]
        }
        """;

    /// <summary>A package of the one tour file with the card template and the panel controller it names.</summary>
    private static TempPackage TourPackage(string tour, string card = Card)
    {
        // Holds all that the tour refers to, so a problem found comes from the text passed in. The
        // one scene has build index 0, and the caller disposes the package.
        var package = new TempPackage();
        package.Scenes(("scenes/t.tour.json", tour));
        package.Write("Resources/templates/card.template.json", card);
        package.Write("Resources/anim/panel.controller.json", """{"parameters": {"isVisible": false, "offscreen": false}, "states": [{"name": "Hidden"}]}""");
        return package;
    }

    private static IReadOnlyList<string> Validate(string tour, string card = Card)
    {
        using var package = TourPackage(tour, card);
        return ContentValidator.Validate(package.Root, typeof(TourCamera).Assembly);
    }

    /// <summary>
    /// The baseline for the fault tests: as the unchanged tour gives no problems, what they find is
    /// caused by their edit.
    /// </summary>
    [Fact]
    public void ASoundTourFileHasNoProblems() => Assert.Empty(Validate(Tour));

    /// <summary>
    /// The last column is searched in the text after the replacement, so it must survive the edit:
    /// the first row removes lookAt and finds its line by the stop's title instead. In the third
    /// row the flight lasts 2 s, so a point at 3 lies outside it.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // text replaced, replacement, expected message part, token on the reported line of the tour file
        { "\"lookAt\": [0, 1, 0], ", "", "a pose needs a \"rotation\"", "\"title\": \"One\"" },
        { "\"seconds\": 2", "\"seconds\": -2", "\"seconds\": expected a positive number", "\"seconds\"" },
        { "\"seconds\": 2", "\"seconds\": 2, \"via\": [{\"at\": 3, \"position\": [1, 2, 3]}]", "\"at\": 3 must lie after the point before and inside the flight of 2 s", "\"via\"" },
        { "\"title\": \"Two\"", "\"titel\": \"Two\"", "template 'templates/card' has no parameter 'titel' (parameters: title)", "\"titel\"" },
        { "\"under\": \"UI\"", "\"under\": \"Canvas\"", "the cards go under 'Canvas'", "\"under\"" },
        { "templates/card", "templates/cart", "template 'templates/cart': missing", "templates/cart" },
        { "\"${next}\"", "\"${nxt}\"", "'${nxt}' has no value here (known: first, next, previous)", "${nxt}" },
        { "\"tourCamera\": {", "\"tourCamra\": {", "unknown key 'tourCamra' in a stop tour", "tourCamra" },
        { "\"UI/Next\"", "\"UI/Nex\"", "dangling reference 'UI/Nex'", "UI/Nex" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultIsReportedAtItsLineOfTheTourFile(string from, string to, string message, string lineToken)
    {
        // Replace returns the text unchanged when it finds nothing, so a stale row would otherwise
        // fail with a misleading message about a missing problem.
        Assert.Contains(from, Tour);
        var tour = Tour.Replace(from, to);
        var problem = Assert.Single(Validate(tour), p => p.Contains(message));
        Assert.StartsWith($"scenes/t.tour.json:{TempPackage.LineOf(tour, lineToken)}: ", problem);
    }

    [Fact]
    public void AFaultInsideATemplateIsReportedAtTheTemplatesLine()
    {
        var card = Card.Replace("\"Text\": \"${title}\"", "\"Txt\": \"${title}\"");
        // Two stops use the template, so the one fault can be reported once for each; Distinct
        // folds equal reports together.
        var problem = Assert.Single(Validate(Tour, card).Distinct());
        Assert.StartsWith($"Resources/templates/card.template.json:{TempPackage.LineOf(card, "\"Txt\"")}: ", problem);
        Assert.Contains("unknown field 'Txt' on Text ", problem);
    }

    /// <summary>
    /// The tour has two cards, so Next gets two bindings that switch them on and one for nextStop,
    /// three in all; with switchOn false only nextStop remains. It must be the last, so that the
    /// cards are on before the camera moves.
    /// </summary>
    [Theory]
    [InlineData("", 3)]
    [InlineData(", \"switchOn\": false", 1)]
    public void TheNextControlSwitchesTheCardsBackOnUnlessTheCardSaysNot(string option, int bindings)
    {
        using var package = TourPackage(Tour.Replace("\"under\": \"UI\"", "\"under\": \"UI\"" + option));
        using var engine = TourFileTests.Play(package.Root, 0, null);
        var next = engine.Find("UI/Next")!.GetComponent<SiteTour.Platform.UI.Button>()!;
        Assert.Equal(bindings, next.OnClick.Count);
        Assert.Equal("nextStop", next.OnClick[^1].Operation);
    }

    [Fact]
    public void AnyTextAnAuthorWritesReachesTheSceneAsWritten()
    {
        // Names and titles as JSON escapes them in the tour file: a quote, a line break, letters outside
        // Latin, a backslash (not in names, where it would part a resource path).
        (string Name, string Title)[] written = [("The \\\"Gate\\\"", "The \\\"Gate\\\""), ("North\\nTower", "North\\nTower"), ("Ōgon 城門", "Ōgon 城門"), ("Old Well", "C:\\\\old\\\\well")];
        (string Name, string Title)[] meant = [("The \"Gate\"", "The \"Gate\""), ("North\nTower", "North\nTower"), ("Ōgon 城門", "Ōgon 城門"), ("Old Well", "C:\\old\\well")];
        var stops = string.Join(",\n", written.Select((n, i) => $"    {{\"name\": \"{n.Name}\", \"position\": [{i}, 2, 0], \"rotation\": [0, 0, 0], \"title\": \"{n.Title}\"}}"));
        // Keeps the tour up to its first stop and from the end of the stop list on, and puts the
        // new stops between.
        var tour = Tour[..Tour.IndexOf("    {\"position\": [0, 2, -5]", StringComparison.Ordinal)] + stops + "\n" + Tour[Tour.IndexOf("  ],", StringComparison.Ordinal)..];
        Assert.Empty(Validate(tour));

        using var package = TourPackage(tour);
        using var engine = TourFileTests.Play(package.Root, 0, null);
        // The controller is made from the tour file and has no file in the package; it is loaded
        // by a path built from the scene's name. Each stop must have given it a state of its own
        // name and one ending in -back, and a card named after it under UI.
        var controller = engine.Resources.Load<SiteTour.Platform.Animation.AnimatorController>("scenes/t/camera")!;
        foreach (var (name, title) in meant)
        {
            Assert.True(controller.HasState(name) && controller.HasState(name + "-back"), name);
            Assert.Equal(title, engine.Find($"UI/{name} Info/Panel")!.GetComponent<SiteTour.Platform.UI.Text>()!.Text);
        }
    }

    [Fact]
    public void AFaultInAGeneratedClipOrControllerIsReportedAtTheStopItComesFrom()
    {
        // "One-back" is also the name of the first stop's way back.
        var tour = Tour.Replace("\"seconds\": 2, \"title\": \"Two\"", "\"name\": \"One-back\", \"title\": \"Two\"")
            .Replace("\"lookAt\": [0, 1, 0], \"title\"", "\"lookAt\": [0, 1, 0], \"name\": \"One\", \"title\"");
        // The second stop's forward state clashes with the backward state made for the first stop,
        // named One. The name stands in the text only at the second stop, so that is the line
        // expected.
        var problem = Assert.Single(Validate(tour), p => p.Contains("state 'One-back' appears twice"));
        Assert.StartsWith($"scenes/t.tour.json:{TempPackage.LineOf(tour, "One-back")}: ", problem);
    }

    [Fact]
    public void AStopWithoutRequiredCardTextIsReportedAtTheStop()
    {
        var tour = Tour.Replace(", \"title\": \"One\"", "");
        var problem = Assert.Single(Validate(tour));
        // The title is gone from the text, so the stop's line is found by its lookAt value, which
        // occurs nowhere else.
        Assert.StartsWith($"scenes/t.tour.json:{TempPackage.LineOf(tour, "[0, 1, 0]")}: ", problem);
        Assert.Contains("template 'templates/card' needs the parameter 'title'", problem);
    }
}
