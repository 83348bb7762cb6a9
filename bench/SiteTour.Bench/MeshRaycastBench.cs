/*
 * Times three queries against one terrain mesh: a brute-force loop over its triangles, the
 * engine's ray cast, and a short sphere cast. Setup must run first, since it fills the engine,
 * mesh and ray table they all read. The queries step through that table with a shared cursor, so
 * successive calls use different rays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;

namespace SiteTour.Bench;

/// <summary>
/// One ray against a 100 000-triangle mesh collider through the triangle index, against testing every
/// triangle (the baseline the ratio is measured to). Rays come from above at random slants.
/// </summary>
[MemoryDiagnoser]
public class MeshRaycastBench
{
    private const int Rays = 256;
    private Engine _engine = null!;
    private Mesh _mesh = null!;
    private Ray[] _rays = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineLog(capture: true));
        _mesh = PhysicsTerrain.Grid(224); // 2 × 224² = 100 352 triangles
        _engine.CreateObject("site").AddComponent<MeshCollider>().mesh = _mesh;
        // The fixed seed repeats the same ray sequence on each setup, keeping runs comparable.
        var random = new Random(11);
        _rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var origin = new Vector3(random.NextSingle() * 180 - 90, 30, random.NextSingle() * 180 - 90);
            // Sideways parts stay within half the downward part, so a ray leans at most about 35
            // degrees from vertical. Normalizing makes t in the brute-force loop a distance.
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -1f, random.NextSingle() - 0.5f));
            _rays[i] = new Ray(origin, dir);
        }
        // The index is built on first use; build it before measuring.
        _engine.Physics.Raycast(_rays[0], out _);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "ray vs 100k triangles, every triangle", Baseline = true)]
    public float EveryTriangle()
    {
        var ray = _rays[_next++ % Rays];
        // Stays infinite on a miss, whereas the engine benchmarks return -1.
        float best = float.PositiveInfinity;
        var p = _mesh.Positions;
        var idx = _mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = p[idx[i]];
            var e1 = p[idx[i + 1]] - a;
            var e2 = p[idx[i + 2]] - a;
            var h = Vector3.Cross(ray.Direction, e2);
            float det = Vector3.Dot(e1, h);
            // A near-zero determinant means the ray runs parallel to the triangle's plane, and
            // dividing by it would blow up. Taking the absolute value keeps triangles facing
            // either way.
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = ray.Origin - a;
            float u = Vector3.Dot(s, h) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(ray.Direction, q) * inv;
            // u and v are weights along the two edges; u = 0.7 with v = 0.4 sums to 1.1, outside
            // the triangle.
            if (v < 0 || u + v > 1) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t >= 0 && t < best) best = t;
        }
        return best;
    }

    [Benchmark(Description = "ray vs 100k triangles, engine.Physics.Raycast")]
    public float Raycast() => _engine.Physics.Raycast(_rays[_next++ % Rays], out var hit) ? hit.Distance : -1f;

    [Benchmark(Description = "sphere cast r=0.4 down 3 units vs 100k triangles")]
    public float SphereCast()
    {
        var ray = _rays[_next++ % Rays];
        // Only the ray's X and Z are used; the centre starts 1.5 above the terrain height there.
        var origin = new Vector3(ray.Origin.X, PhysicsTerrain.Height(ray.Origin.X, ray.Origin.Z) + 1.5f, ray.Origin.Z);
        return _engine.Physics.SphereCast(origin, 0.4f, -Vector3.UnitY, out var hit, 3f) ? hit.Distance : -1f;
    }
}
