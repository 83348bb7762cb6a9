using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Tour;

/// <summary>The engine's share of a frame allocates nothing once the demo's scenes have settled.</summary>
public class SteadyFrameTests
{
    [Theory]
    [InlineData("home.scene.json")]
    [InlineData("stop-tour.tour.json")]
    [InlineData("rail-tour.tour.json")]
    [InlineData("film.scene.json")]
    public void ASettledSceneRunsFramesWithoutAllocating(string sceneFile)
    {
        using var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(SiteTour.App.AppTypes.Assembly);
        var package = ContentPackage.Open(engine.Resources, SiteTour.Tests.Tools.GeneratedContent.ContentRoot);
        engine.Scenes.Load(package.ScenePaths.ToList().FindIndex(p => p.EndsWith(sceneFile)));
        for (int i = 0; i < 600; i++) engine.RunFrame(1f / 60f);

        long allocated = LeastAllocatedOverFrames(engine);
        Assert.True(allocated == 0, $"{sceneFile}: {allocated} bytes allocated over 300 settled frames");
    }

    [Fact]
    public void TheRailCameraWaitingAtAPointAllocatesNothingWhenItsLinesAreNotWritten()
    {
        using var engine = DemoScenes.Open(DemoScenes.Rail, """[ {"at": 0.5, "tap": "Play"} ]""");
        engine.Log.Level = LogLevel.Info;
        DemoScenes.Run(engine, 10f);
        var rails = engine.Find("Rail Camera")!.GetComponent<CameraRails>()!;
        Assert.False(rails.moving);

        long allocated = LeastAllocatedOverFrames(engine);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 300 frames at the first point");
        Assert.False(rails.moving);
    }

    /// <summary>
    /// The fewer bytes of two runs of 300 frames. Allocation every frame shows in both; work that comes once shows in
    /// one at most. Under heavy load from other suites a run has measured about 8 KB once, never twice; a likely
    /// source is a worker's task not yet started when a frame takes its result, which then runs on the frame's thread.
    /// </summary>
    private static long LeastAllocatedOverFrames(Engine engine)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 2 && least > 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) engine.RunFrame(1f / 60f);
            least = System.Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
