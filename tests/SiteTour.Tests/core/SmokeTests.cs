/*
 * Runs an engine without any scene objects for three frames and checks that each one is counted.
 */
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void EngineRunsEmptyFrames()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        for (int i = 0; i < 3; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(3, engine.Time.FrameCount);
    }
}
