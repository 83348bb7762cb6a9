/*
 * Checks that content fetched ahead ends up the same as content loaded on demand, with problems
 * reported only when the content is taken. Each test has its own engine with a capturing log, and
 * a content root that is either a temporary folder or the generated content. Prefetch, or a
 * scene's Prepare, queues work that PrefetchPending counts. A later Load or LoadByPath takes the
 * result, lowers that count and writes warnings or errors to the log. The assertions depend on
 * this order: queue, look at the count or the log, load, look again.
 */
using SiteTour.App.Shell;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Tests.Render;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Shell;

public class ScenePreparationTests
{
    [Fact]
    public void PrefetchedPicturesAreTheSameAsLoadedOnesAndBrokenOnesReportWhenAsked()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "Resources/pictures"));
        File.Copy(GeneratedContent.PathOf("Resources/pictures/keep.png"), Path.Combine(folder.Path, "Resources/pictures/keep.png"));
        // The file exists, so it is queued like a good one, but its content cannot be decoded as a
        // picture. That separates a failed decode from a missing file.
        File.WriteAllBytes(Path.Combine(folder.Path, "Resources/pictures/broken.png"), new byte[] { 0x89, 0x50, 0x4e, 0x47, 1, 2, 3 });
        using var engine = new Engine(new EngineLog(capture: true));
        engine.Resources.ContentRoot = folder.Path;

        // Five names give a count of 2, because only keep.png and broken.png exist in this folder.
        // The other three are skipped without throwing.
        Assert.Equal(2, engine.Resources.Prefetch(new[] { "pictures/keep", "pictures/broken", "pictures/missing", "Canvas/Home", "../outside" }));
        var keep = engine.Resources.Load<Texture>("pictures/keep");
        Assert.Null(engine.Resources.Load<Texture>("pictures/broken"));
        Assert.Equal(0, engine.Resources.PrefetchPending);
        // Exactly one error line may name the broken picture, so the failure is not reported once
        // by the prefetch and again by the load.
        Assert.Single(engine.Log.Lines, l => l.StartsWith("error: ") && l.Contains("broken"));

        var direct = PictureDecoder.Decode(File.ReadAllBytes(Path.Combine(folder.Path, "Resources/pictures/keep.png")), "keep");
        Assert.Equal((direct.Width, direct.Height), (keep!.Width, keep.Height));
        Assert.Equal("pictures/keep", keep.Path);
        // A loaded picture stays cached: the second load returns the same instance, and asking to
        // prefetch it again queues nothing.
        Assert.Same(keep, engine.Resources.Load<Texture>("pictures/keep"));
        Assert.Equal(0, engine.Resources.Prefetch(new[] { "pictures/keep" }));
    }

    [Fact]
    public void AModelImportedAheadWarnsWhenTakenAsAnImportInPlaceWould()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "models"));
        // A skewed node matrix: the import keeps its translation only, and says so.
        File.WriteAllText(Path.Combine(folder.Path, "models/skew.gltf"),
            "{\"asset\": {\"version\": \"2.0\"}, \"scene\": 0, \"scenes\": [{\"nodes\": [0]}], \"nodes\": [{\"name\": \"n\", \"matrix\": [1,0,0,0, 0.5,1,0,0, 0,0,1,0, 2,0,0,1]}]}");
        // Returns the full warning texts in log order, so comparing two engines checks wording and
        // order as well as number.
        List<string> Warnings(Engine e) => e.Log.Lines.Where(l => l.StartsWith("warning")).ToList();
        using var inPlace = new Engine(new EngineLog(capture: true));
        inPlace.Resources.ContentRoot = folder.Path;
        using var ahead = new Engine(new EngineLog(capture: true));
        ahead.Resources.ContentRoot = folder.Path;

        Assert.NotNull(inPlace.Resources.LoadByPath<ModelAsset>("models/skew.gltf"));
        Assert.Equal(1, ahead.Resources.Prefetch(["models/skew.gltf"]));
        // The import is queued but has logged nothing yet. Its warnings must wait for the load
        // that takes the model.
        Assert.Empty(Warnings(ahead));
        var model = ahead.Resources.LoadByPath<ModelAsset>("models/skew.gltf");

        // Without this check the comparison below would also pass for two empty lists.
        Assert.NotEmpty(Warnings(inPlace));
        Assert.Equal(Warnings(inPlace), Warnings(ahead));
        Assert.Equal(0, ahead.Resources.PrefetchPending);
        Assert.Same(model, ahead.Resources.LoadByPath<ModelAsset>("models/skew.gltf"));
        // Counted again after the second load, which returns the cached model and must not repeat
        // the warnings.
        Assert.Equal(Warnings(inPlace).Count, Warnings(ahead).Count);
    }

    [Fact]
    public void PicturesNamedByAJsonFileTheSceneNamesArePreparedToo()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "Resources/pictures"));
        Directory.CreateDirectory(Path.Combine(folder.Path, "Resources/articles"));
        Directory.CreateDirectory(Path.Combine(folder.Path, "scenes"));
        File.Copy(GeneratedContent.PathOf("Resources/pictures/keep.png"), Path.Combine(folder.Path, "Resources/pictures/keep.png"));
        // The picture is named only in this JSON file, and the scene names only the JSON file. A
        // pending picture therefore proves that the reference was followed through both.
        File.WriteAllText(Path.Combine(folder.Path, "Resources/articles/list.json"), "{\"articles\": [{\"image\": \"pictures/keep\"}]}");
        File.WriteAllText(Path.Combine(folder.Path, "scenes/a.scene.json"), "{\"name\": \"A\", \"objects\": [{\"name\": \"Data\", \"note\": \"articles/list\"}]}");
        File.WriteAllText(Path.Combine(folder.Path, "build.json"), "{\"scenes\": [\"scenes/a.scene.json\"]}");
        using var engine = new Engine(new EngineLog(capture: true));
        ContentPackage.Open(engine.Resources, folder.Path);

        engine.Scenes.Prepare(0);
        Assert.Equal(1, engine.Resources.PrefetchPending);
        Assert.NotNull(engine.Resources.Load<Texture>("pictures/keep"));
        Assert.Equal(0, engine.Resources.PrefetchPending);
    }

    [Fact]
    public void AnAcceptedSceneChangePreparesTheNextScenesPicturesWhileItFades()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(typeof(SceneTransition).Assembly);
        var package = ContentPackage.Open(engine.Resources, GeneratedContent.ContentRoot);
        // The tour scene is found by the end of its path, so the test does not depend on its
        // position in the build list.
        int home = 1, guided = package.ScenePaths.ToList().FindIndex(p => p.EndsWith("stop-tour.tour.json"));
        engine.Scenes.Load(home);
        for (int i = 0; i < 30; i++) engine.RunFrame(1f / 60f);

        engine.FindAll<SceneTransition>().Single().LoadScene(guided);
        // Read before another frame runs, so the preparation must have begun inside the LoadScene
        // call itself.
        Assert.True(engine.Resources.PrefetchPending >= 6, $"{engine.Resources.PrefetchPending} pictures prepared");
        // Allows up to 60 frames, one second of game time, and stops at the frame where the scene
        // has changed.
        for (int i = 0; i < 60 && engine.Scenes.CurrentBuildIndex != guided; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(guided, engine.Scenes.CurrentBuildIndex);
        Assert.Equal(0, engine.Resources.PrefetchPending);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error"));
    }
}
