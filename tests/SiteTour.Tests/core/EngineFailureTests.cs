/*
 * Drives whole frames through the engine with broken scene files or a renderer that throws, then
 * reads Failure and the captured log. A scene that cannot be loaded falls back to the one before
 * it, and the engine stops when no fallback is left. A throwing phase is logged and the frame goes
 * on, until the same failure has lasted ten seconds. Time here is simulated: each frame advances a
 * sixtieth of a second, so frame counts stand for seconds.
 */
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Tests.Content;

namespace SiteTour.Tests.Core;

/// <summary>What the engine does when a scene cannot be loaded or engine code throws during a frame.</summary>
public sealed class EngineFailureTests
{
    private const float Frame = 1f / 60f;

    private sealed class FailingRenderer(Func<int, bool> failsOnDraw) : IRenderer
    {
        public int Draws { get; private set; }

        public void Draw(Engine engine)
        {
            // The count goes up before the predicate sees it, so the first draw is number 1 and a
            // throwing draw is counted too.
            if (failsOnDraw(++Draws)) throw new InvalidOperationException("the GPU went away");
        }
    }

    [Fact]
    public void ABrokenHomeSceneFallsBackOnceThenStopsWithTheFirstProblem()
    {
        using var package = new TempPackage();
        package.Scenes(
            ("scenes/boot.scene.json", """{"name": "Boot", "objects": [{"name": "Boot", "components": [{"type": "LoadSceneAtStart", "BuildIndex": 1}]}]}"""),
            ("scenes/home.scene.json", "{\"name\": \"Home\",\n \"objects\": [}"));
        using var engine = TempPackage.NewEngine();
        // The boot scene names a component of the application, which must be registered before the
        // scene is loaded.
        engine.Types.Register(typeof(App.Shell.LoadSceneAtStart).Assembly);
        ContentPackage.Open(engine.Resources, package.Root);
        engine.Scenes.Load(0);
        // Boot asks for scene 1, which fails, so boot is loaded again and asks once more. That
        // second failure ends the loop, well within these two seconds of frames.
        for (int i = 0; i < 120; i++) engine.RunFrame(Frame);

        Assert.StartsWith("scenes/home.scene.json:2: invalid JSON", engine.Failure);
        Assert.Null(engine.Scenes.Current);
        var errors = engine.Log.Lines.Where(l => l.StartsWith("error: ")).ToList();
        // One line for the broken file, one for the fallback and one for the stop; the second
        // failed attempt adds no further fallback line.
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("error: scenes/home.scene.json:2: invalid JSON", errors[0]);
        Assert.Equal("error: scene 1 could not be loaded; scene 0 is loaded again", errors[1]);
        Assert.StartsWith("error: nothing can be shown: scenes/home.scene.json:2: ", errors[2]);
    }

    [Fact]
    public void AVisitorAskingForABrokenSceneAgainLaterFallsBackAgainInsteadOfStopping()
    {
        using var package = new TempPackage();
        package.Scenes(
            ("scenes/home.scene.json", """{"name": "Home", "objects": [{"name": "Menu"}]}"""),
            ("scenes/broken.scene.json", "{\"name\": \"Broken\",\n \"objects\": [}"));
        using var engine = package.LoadScene();
        engine.RunFrame(Frame);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            // Two seconds of frames pass before each request. Both requests then fall back, where
            // the immediate retry of the boot scene stops the engine.
            for (int i = 0; i < 120; i++) engine.RunFrame(Frame);
            engine.Scenes.Load(1);
            engine.RunFrame(Frame);
            Assert.Null(engine.Failure);
            Assert.Equal(0, engine.Scenes.CurrentBuildIndex);
            Assert.NotNull(engine.Find("Menu"));
        }
        Assert.Equal(2, engine.Log.Lines.Count(l => l == "error: scene 1 could not be loaded; scene 0 is loaded again"));
    }

    [Fact]
    public void AFirstSceneThatCannotBeLoadedStopsTheEngineAtOnce()
    {
        using var package = new TempPackage();
        package.Scenes(("scenes/only.scene.json", "[]"));
        // The file holds an array where a scene object is expected, and no earlier scene exists to
        // return to.
        using var engine = package.LoadScene();
        engine.RunFrame(Frame);
        Assert.StartsWith("scenes/only.scene.json:1: ", engine.Failure);
    }

    [Fact]
    public void AFailingEnginePhaseIsLoggedOnceSkippedAndTheFrameGoesOn()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        // Draws 1 to 30 throw and 31 to 100 succeed, so thirty equal failures must give a single
        // log line.
        var renderer = new FailingRenderer(draw => draw <= 30);
        engine.Renderer = renderer;
        engine.CreateObject("Later").AddComponent<Recorder>();
        for (int i = 0; i < 100; i++) engine.RunFrame(Frame);

        var failure = Assert.Single(engine.Log.Lines, l => l.Contains("engine failure"));
        Assert.StartsWith("error: engine failure in the Draw phase: InvalidOperationException in FailingRenderer.Draw: the GPU went away", failure);
        // The renderer is called again in each of the 100 frames; a failure does not switch the
        // phase off.
        Assert.Equal(100, renderer.Draws);
        Assert.Equal(100, engine.Log.Lines.Count(l => l == "Later Update"));
        Assert.Null(engine.Failure);
    }

    [Fact]
    public void TheSameFailureForTenSecondsStopsTheEngine()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        engine.Renderer = new FailingRenderer(_ => true);
        // 540 frames are 9 seconds, still short of the limit; the 120 after them reach 11 seconds
        // and pass it.
        for (int i = 0; i < 9 * 60; i++) engine.RunFrame(Frame);
        Assert.Null(engine.Failure);
        for (int i = 0; i < 2 * 60; i++) engine.RunFrame(Frame);
        Assert.StartsWith("engine failure in the Draw phase: InvalidOperationException", engine.Failure);
        Assert.EndsWith("(every frame for 10 seconds)", engine.Failure);
        Assert.Single(engine.Log.Lines, l => l.StartsWith("error: nothing can be shown: "));
    }
}
