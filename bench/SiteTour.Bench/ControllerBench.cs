using System.Numerics;
using BenchmarkDotNet.Attributes;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Physics;

namespace SiteTour.Bench;

/// <summary>
/// One fixed step of a walker: a character controller moving 0.1 units with gravity over the
/// 100 000-triangle terrain, among a few boxes, against a ray cast as the unit of comparison.
/// </summary>
[MemoryDiagnoser]
public class ControllerBench
{
    private Engine _engine = null!;
    private CharacterController _walker = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineLog(capture: true));
        _engine.CreateObject("site").AddComponent<MeshCollider>().mesh = PhysicsTerrain.Grid(224);
        for (int i = 0; i < 20; i++)
        {
            var box = _engine.CreateObject("crate " + i);
            box.Transform.Position = new Vector3(i * 7 - 70, PhysicsTerrain.Height(i * 7 - 70, 5) + 0.5f, 5);
            box.AddComponent<BoxCollider>();
        }
        var o = _engine.CreateObject("walker");
        o.Transform.Position = new Vector3(0, PhysicsTerrain.Height(0, 0) + 1.2f, 0);
        _walker = o.AddComponent<CharacterController>();
        _engine.Physics.Raycast(o.Transform.Position, -Vector3.UnitY, out _);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "ray cast down from the walker", Baseline = true)]
    public float Ray() => _engine.Physics.Raycast(_walker.Transform.Position, -Vector3.UnitY, out var hit) ? hit.Distance : -1f;

    [Benchmark(Description = "controller move 0.1 with gravity over 100k-triangle terrain")]
    public CollisionFlags Move()
    {
        // Walk in a circle so the walker stays on the terrain however long the run.
        float a = _step++ * 0.01f;
        var flags = _walker.Move(new Vector3(MathF.Cos(a) * 0.1f, -0.05f, MathF.Sin(a) * 0.1f));
        return flags;
    }
}
