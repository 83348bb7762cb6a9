/*
 * Places a relief model under a moved and turned holder in a real engine, then checks its collider
 * and its renderer after running frames. Ray hits are compared with a brute-force search over the
 * source mesh the model file was built from. The constructor prepares the same scene for each
 * test, and a frame must run before a test looks at the results.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;
using SiteTour.Tests.Render;
using static SiteTour.Tests.Scan.ScanFixtures;

namespace SiteTour.Tests.Scan;

/// <summary>A placed multiresolution model in an engine: solid at full resolution, drawn from its levels.</summary>
public sealed class ScanColliderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Platform.Scan.Import.SourceMesh _source = Relief(64);
    private readonly ScanModel _model;
    private readonly Engine _engine = new(new EngineLog(capture: true));
    private readonly SceneObject _placed;

    public ScanColliderTests()
    {
        // Only the file on disk is wanted here; the model opens it again for itself.
        Build(_folder, _source).Dispose();
        _model = ScanModel.Open(Path.Combine(_folder.Path, "relief.scan"), "relief.scan");
        var holder = _engine.CreateObject("Wall");
        // The offset and the turn make the raycast test fail if the collider mixes up local and
        // world space.
        holder.Transform.Position = new Vector3(3, -1, 2);
        holder.Transform.EulerAngles = new Vector3(0, 30, 0);
        _placed = _model.Instantiate(_engine, holder);
        holder.AddComponent<MeshCollidersBelow>();
        var camera = _engine.CreateObject("Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(7, 6, -6);
        camera.Transform.EulerAngles = new Vector3(35, 0, 0);
    }

    public void Dispose()
    {
        // Users go before what they use: the engine holds the placed model, and the model's file
        // lies in the folder.
        _engine.Dispose();
        _model.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Raycasts_agree_with_testing_every_source_triangle()
    {
        _engine.RunFrame(1f / 60);
        Assert.IsType<ScanCollider>(_placed.GetComponent<Collider>());
        var world = _placed.Transform.WorldMatrix;
        // A fixed seed repeats the same rays on each run.
        var random = new Random(5);
        int hits = 0;
        for (int i = 0; i < 200; i++)
        {
            // The relief's height stays within 0.46 of zero, so rays start above it and aim below
            // it at y = -0.5. Origins may lie up to one unit outside its edge, which leaves room
            // for misses.
            var origin = Vector3.Transform(new Vector3(random.NextSingle() * 10 - 1, 3 + random.NextSingle() * 2, random.NextSingle() * 10 - 1), world);
            var target = Vector3.Transform(new Vector3(random.NextSingle() * 8, -0.5f, random.NextSingle() * 8), world);
            var dir = Vector3.Normalize(target - origin);
            float expected = BruteForce(origin, dir, world);
            bool hit = _engine.Physics.Raycast(origin, dir, out var result);
            // An infinite distance from the brute-force search means a miss, and the collider has
            // to agree on misses too.
            Assert.Equal(float.IsFinite(expected), hit);
            if (!hit) continue;
            hits++;
            Assert.Equal(expected, result.Distance, 3);
            Assert.True(Vector3.Dot(result.Normal, dir) < 0, "the normal faces the ray");
        }
        // Guards against a run where nearly all rays miss and the distance checks prove little.
        Assert.True(hits > 100, "most rays meet the relief");
    }

    [Fact]
    public void The_renderer_draws_the_chosen_clusters_from_the_first_frame_and_a_settled_view_allocates_nothing()
    {
        _engine.RunFrame(1f / 60);
        var view = _placed.GetComponent<ScanView>()!;
        var renderer = _placed.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Meshes.Count > 0, "the top level is drawn at once");
        // Runs at least five frames, then goes on until no reads are pending, giving up after 600.
        // The sleep gives background reads time to finish.
        for (int i = 0; i < 600 && (view.PendingReads > 0 || i < 5); i++)
        {
            _engine.RunFrame(1f / 60);
            Thread.Sleep(1);
        }
        Assert.Equal(view.DrawnClusters, renderer.Meshes.Count);
        Assert.Equal(view.DrawnTriangles, renderer.Meshes.Sum(m => m.TriangleCount));
        _engine.RunFrame(1f / 60);
        // Counts this thread's allocations only, over frames in which neither the camera nor the
        // model moves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) _engine.RunFrame(1f / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private float BruteForce(Vector3 origin, Vector3 dir, Matrix4x4 world)
    {
        var p = _source.Positions;
        var idx = _source.Indices;
        float best = float.PositiveInfinity;
        Vector3 At(uint v) => Vector3.Transform(new Vector3(p[v * 3], p[v * 3 + 1], p[v * 3 + 2]), world);
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = At(idx[t]), b = At(idx[t + 1]), c = At(idx[t + 2]);
            var e1 = b - a;
            var e2 = c - a;
            // Solves for the hit with cross products (Möller–Trumbore): u and v are the weights of
            // b and c, and d is the distance, as dir has unit length.
            var q = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, q);
            // A ray parallel to the triangle's plane would divide by almost zero.
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = origin - a;
            float u = Vector3.Dot(s, q) / det;
            var r = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, r) / det;
            float d = Vector3.Dot(e2, r) / det;
            // The sign of det is not tested, so both sides of a triangle count; the nearest hit
            // ahead of the origin wins.
            if (u >= 0 && v >= 0 && u + v <= 1 && d >= 0) best = MathF.Min(best, d);
        }
        return best;
    }
}
