using BenchmarkDotNet.Attributes;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Bench;

/// <summary>
/// Cost of one <see cref="Engine.RunFrame"/> with N trivial behaviours. The ratio between the sizes shows
/// whether the frame grows linearly. Per-animator cost is measured the same way in <see cref="AnimatorFrameBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine _engine = null!;

    [Params(1_000, 10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup() => _engine = TrivialScene.Build(Objects);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void RunFrame() => _engine.RunFrame(TrivialScene.FrameTime);
}
