using SiteTour.Desktop.Hosting;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Tests.Content;

namespace SiteTour.Tests.Cli;

/// <summary>--watch without a window: what a reload builds, and which scene it keeps to, when saves race it.</summary>
public class LiveReloadTests
{
    private const string Tour = "scenes/tour.scene.json";

    [Fact]
    public void AReloadBuildsWhatItChecked_AndKeepsTheVisitorsSceneThroughABrokenSave()
    {
        using var package = new TempPackage();
        foreach (var file in Directory.EnumerateFiles(HostilePackageTests.Fixture("watch"), "*", SearchOption.AllDirectories))
            package.Write(Path.GetRelativePath(HostilePackageTests.Fixture("watch"), file), File.ReadAllText(file));
        using var engine = new Engine(new EngineLog(capture: true));
        EngineFactory.RegisterTypes(engine);
        Assert.Null(ContentBinding.Open(engine, package.Root));
        engine.Scenes.Load(1);
        engine.RunFrame(1f / 60f);
        using var reload = new LiveReload(engine, package.Root, ignoredFile: null);

        // A clean save, checked; the file is emptied before the scene is built from it.
        package.Write(Tour, """{"objects": [{"name": "Tour Label Two"}]}""");
        reload.ReloadNow();
        package.Write(Tour, "");
        Frames(engine, 3);
        Assert.Null(engine.Failure);
        Assert.NotNull(engine.Find("Tour Label Two"));

        // The emptied file is checked now: refused, and the visitor stays where they are.
        reload.ReloadNow();
        Frames(engine, 3);
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("watch: not reloaded", StringComparison.Ordinal));
        Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
        Assert.NotNull(engine.Find("Tour Label Two"));

        // The next sound save reloads that scene, not the first one.
        package.Write(Tour, """{"objects": [{"name": "Tour Label Three"}]}""");
        reload.ReloadNow();
        Frames(engine, 3);
        Assert.Contains("watch: scene 1 reloaded", engine.Log.Lines);
        Assert.DoesNotContain("watch: scene 0 reloaded", engine.Log.Lines);
        Assert.NotNull(engine.Find("Tour Label Three"));
    }

    private static void Frames(Engine engine, int count)
    {
        for (int i = 0; i < count; i++) engine.RunFrame(1f / 60f);
    }
}
