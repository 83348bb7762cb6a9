/*
 * Runs the command behind "sitetour new" on real models, then checks the package it writes by
 * validating it and by running it in a headless engine. The tests share no state: each writes into
 * its own temporary folder, which is disposed at the end. Those that run the engine step it frame
 * by frame, because scenes and cards change only as frames pass. Two of them also edit the guided
 * tour file afterwards, to see what validation or a reload makes of the change.
 */
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.Desktop.Scaffold;
using SiteTour.Tests.Content;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Authoring;

/// <summary>sitetour new makes a package that validates and runs through every stop and point without a warning, in any unit.</summary>
public class NewPackageTests
{
    /// <summary>
    /// The folder above the content root, from which the model and fixture paths are given.
    /// </summary>
    private static readonly string Repo = Path.GetDirectoryName(GeneratedContent.ContentRoot)!;

    /// <summary>
    /// With no unit asked for, the command still writes one, and it depends on the model: "m" for
    /// site.glb but "cm" for block-cm.gltf.
    /// </summary>
    public static TheoryData<string, string?, string> Models => new()
    {
        // model, --unit, the unit build.json then gives
        { "content/models/site.glb", null, "m" },
        { "tests/fixtures/units/block-cm.gltf", null, "cm" },
        { "tests/fixtures/units/block-ft.gltf", "ft", "ft" },
        // A figure a metre high: the rail round it is short, and its points' volumes and the camera small.
        { "tests/fixtures/gltf/bevy/AlienCake/alien.glb", null, "m" },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void ANewPackageValidatesAndRunsThroughEveryStopWithoutAWarning(string model, string? unit, string written)
    {
        using var folder = new TempPackage();
        var root = Path.Combine(folder.Root, "tour");
        Assert.Equal(0, NewPackageCommand.Run(Path.Combine(Repo, model), root, unit, GeneratedContent.ContentRoot));
        Assert.Contains($"\"unit\": \"{written}\"", File.ReadAllText(Path.Combine(root, "build.json")));
        // Validate returns warnings in the same list as problems, so an empty list means neither.
        Assert.Empty(ContentBinding.Validate(root));

        // The log lies beside the package, not in it, so the run adds no file to the content under
        // test.
        var log = Path.Combine(folder.Root, "run.log");
        // Trace: the cards' own lines say which opened.
        var options = new Options { Headless = true, InputScript = Path.Combine(Repo, "tests", "fixtures", "new-package", "every-stop.input.json"), LogFile = log, LogLevel = SiteTour.Platform.Core.LogLevel.Trace };
        var (engine, error) = EngineFactory.Create(options, root);
        Assert.True(engine != null, error);
        using (engine)
        {
            // 4380 frames, which must outlast the input script; a script made longer needs a
            // larger count here.
            for (int i = 0; i < 73 * 60; i++) engine.RunFrame(Options.HeadlessFrameTime);
            var lines = File.ReadAllText(log);
            Assert.True(engine.Log.WarningCount == 0 && engine.Log.ErrorCount == 0, lines);
            // These lines are matched word for word and appear only at Trace level, so rewording
            // the engine's state message breaks this test.
            foreach (var card in new[] { "Stop1", "Stop2", "Stop3", "Stop4", "Point1", "Point2", "Point3", "Point4" })
                Assert.True(lines.Contains($"show state {card} Info c: False to: True"), $"{card} never showed its card:\n{lines}");
        }
    }

    [Fact]
    public void CardTextsGivenPerLanguageInPlaceShowInTheRunsLanguage_AndOneLeftOutIsAProblemAtItsStop()
    {
        using var folder = new TempPackage();
        var root = Path.Combine(folder.Root, "tour");
        Assert.Equal(0, NewPackageCommand.Run(Path.Combine(Repo, "content/models/site.glb"), root, null, GeneratedContent.ContentRoot));
        var (engine, error) = EngineFactory.Create(new Options { Headless = true, LanguageCode = "de" }, root);
        Assert.True(engine != null, error);
        using (engine)
        {
            // The boot scene brings the language table; the guided tour comes after.
            for (int i = 0; i < 30; i++) engine.RunFrame(Options.HeadlessFrameTime);
            engine.Scenes.Load(2);
            for (int i = 0; i < 30; i++) engine.RunFrame(Options.HeadlessFrameTime);
            // Several cards have a "Title", so the one wanted is picked by its grandparent's name.
            // Inactive objects are included because the card need not be open.
            var title = engine.FindAll<SiteTour.Platform.UI.Text>(includeInactive: true).Single(t => t.SceneObject.Name == "Title" && t.SceneObject.Parent?.Parent?.Name == "Stop1 Info");
            Assert.Equal("Von vorn", title.Text);
        }

        var guided = Path.Combine(root, PackageFiles.GuidedTour);
        var text = File.ReadAllText(guided);
        // Replace changes nothing if the scaffold words this line differently; the package then
        // stays valid and Assert.Single fails below.
        File.WriteAllText(guided, text.Replace("\"title\": {\"en\": \"From the right\", \"de\": \"Von rechts\"}", "\"title\": {\"en\": \"From the right\"}"));
        var problem = Assert.Single(ContentBinding.Validate(root));
        int line = text[..text.IndexOf("From the right", StringComparison.Ordinal)].Count(c => c == '\n');
        Assert.StartsWith($"{PackageFiles.GuidedTour}:{line}: ", problem);
        Assert.Contains("no text for \"guided.stop2.title\" in Resources/i18n/de.xml", problem);
    }

    [Fact]
    public void TextsInPlaceFollowAChangeOfLanguage_AndAReloadShowsTheTextAsSavedNotTheOneBefore()
    {
        using var folder = new TempPackage();
        var root = Path.Combine(folder.Root, "tour");
        Assert.Equal(0, NewPackageCommand.Run(Path.Combine(Repo, "content/models/site.glb"), root, null, GeneratedContent.ContentRoot));
        var (engine, error) = EngineFactory.Create(new Options { Headless = true }, root);
        Assert.True(engine != null, error);
        using (engine)
        {
            void Frames(int n) { for (int i = 0; i < n; i++) engine.RunFrame(Options.HeadlessFrameTime); }
            // Looks the object up afresh on each call, since loading the scene again replaces the
            // one found earlier.
            string Title() => engine.FindAll<SiteTour.Platform.UI.Text>(includeInactive: true)
                .Single(t => t.SceneObject.Name == "Title" && t.SceneObject.Parent?.Parent?.Name == "Stop1 Info").Text;
            Frames(30);
            engine.Scenes.Load(2);
            Frames(30);
            Assert.Equal("From the front", Title());
            SiteTour.App.I18n.LanguageTable.Of(engine)!.SetLanguage(1);
            Assert.Equal("Von vorn", Title());

            var guided = Path.Combine(root, PackageFiles.GuidedTour);
            File.WriteAllText(guided, File.ReadAllText(guided).Replace("\"Von vorn\"", "\"Vorderseite\""));
            // Forget has to come before Load, so that the scene is built from the file as saved
            // and not from what the engine already holds.
            engine.Resources.Forget();
            engine.Scenes.Load(2);
            Frames(30);
            Assert.Equal("Vorderseite", Title());
        }
    }

    [Fact]
    public void NewRefusesAFolderThatHoldsFiles()
    {
        using var folder = new TempPackage();
        folder.Write("notes.txt", "mine");
        Assert.Equal(2, NewPackageCommand.Run(Path.Combine(Repo, "content/models/site.glb"), folder.Root, null, GeneratedContent.ContentRoot));
        // The refusal must also leave the folder as it was: the author's file is there and nothing
        // has been added beside it.
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFiles(folder.Root).Select(Path.GetFileName));
    }
}
