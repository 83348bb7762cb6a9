using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Bench;

/// <summary>
/// Cost of one <see cref="Engine.RunFrame"/> with N animated markers (see <see cref="AnimatedScene"/>):
/// 0 is the empty frame, and the "Per animator" column is (frame with N − empty frame) / N. One
/// operation is one frame, so the allocation column averages over the loop, two event frames in 60.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerAnimatorConfig))]
public class AnimatorFrameBenchmarks
{
    private Engine _engine = null!;

    [Params(0, 1, 100, 1_000)]
    public int Animators;

    [GlobalSetup]
    public void Setup() => _engine = AnimatedScene.Build(Animators);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void RunFrame() => _engine.RunFrame(AnimatedScene.FrameTime);

    private sealed class PerAnimatorConfig : ManualConfig
    {
        public PerAnimatorConfig() => AddColumn(new PerItemColumn(nameof(Animators), "Per animator"));
    }
}
