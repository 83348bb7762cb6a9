using System.Numerics;
using BenchmarkDotNet.Attributes;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.Bench;

/// <summary>
/// Layout plus one hit test of a 2,020-element canvas with masks, per frame: a still frame (nothing to
/// lay out) against a frame in which the root moved (everything laid out again). Target: under 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private static readonly Vector2 Probe = new(700, 500);
    private Engine _engine = null!;
    private RectTransform _root = null!;
    private float _x;

    [GlobalSetup]
    public void Setup() => (_engine, _root) = UiScene.Build();

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public SceneObject? StillFrame()
    {
        _engine.Ui.EnsureLayout();
        return _engine.Ui.Raycast(Probe);
    }

    [Benchmark]
    public SceneObject? MovedFrame()
    {
        _x = _x == 0f ? 1f : 0f;
        _root.AnchoredPosition = new Vector2(_x, 0f);
        return _engine.Ui.Raycast(Probe);
    }
}
