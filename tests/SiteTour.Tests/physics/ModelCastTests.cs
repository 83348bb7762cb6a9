/*
 * Checks ray and sphere casts against imported models by comparing the physics engine with a
 * brute-force search. The test places a moved, turned and enlarged holder, gives the model's
 * renderers mesh colliders, and gathers the same triangles in world space. It then fires 200
 * seeded rays and expects the engine's nearest hit to match the least distance that Intersect
 * finds over the whole triangle list. The colliders must be in place before the first cast.
 */
using System.Numerics;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Math;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Tests.Render;
using static SiteTour.Tests.Physics.PhysicsScene;

namespace SiteTour.Tests.Physics;

/// <summary>Casts against a real imported model: mesh colliders that take their meshes from the model's renderers.</summary>
public class ModelCastTests
{
    [Theory]
    [InlineData("bevy/CornellBox/CornellBox.glb")]
    [InlineData("bevy/AlienCake/alien.glb")]
    public void RaysHitTheModelWhereItsWorldTrianglesAre(string file)
    {
        using var engine = NewEngine();
        var holder = engine.CreateObject("site");
        holder.Transform.Position = new Vector3(3, -1, 2);
        holder.Transform.EulerAngles = new Vector3(0, 30, 0);
        holder.Transform.LocalScale = new Vector3(2f);
        GltfImporter.Load(TestFiles.Gltf(file), file).Instantiate(engine, holder);
        var triangles = new List<(Vector3, Vector3, Vector3)>();
        foreach (var renderer in holder.GetComponentsInChildren<MeshRenderer>())
        {
            renderer.SceneObject.AddComponent<MeshCollider>();
            // Positions are carried through the world matrix because rays are given in world
            // space; the holder's offset, 30 degree turn and doubling all reach the expected
            // triangles this way.
            var m = renderer.Transform.WorldMatrix;
            foreach (var mesh in renderer.Meshes)
                for (int i = 0; i < mesh.Indices.Length; i += 3)
                    triangles.Add((Vector3.Transform(mesh.Positions[mesh.Indices[i]], m), Vector3.Transform(mesh.Positions[mesh.Indices[i + 1]], m), Vector3.Transform(mesh.Positions[mesh.Indices[i + 2]], m)));
        }
        Assert.NotEmpty(triangles);

        var all = Bounds.FromPoints(triangles.SelectMany(t => new[] { t.Item1, t.Item2, t.Item3 }).ToArray());
        // A fixed seed repeats the same sequence of rays on a given runtime, so a failure can be
        // reproduced.
        var random = new Random(3);
        int hits = 0;
        for (int i = 0; i < 200; i++)
        {
            // Rays from a sphere around the model towards random points inside its bounds.
            var target = all.Min + all.Size * new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            // The distance from the centre is the full diagonal of the bounds, twice that of any
            // corner, so a ray starts outside the model.
            var from = all.Center + Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)) * all.Size.Length();
            var ray = new Ray(from, Vector3.Normalize(target - from));
            // Infinity stands for no hit: it survives the minimum only when no triangle is met,
            // and IsFinite below turns it into the expected answer.
            float expected = float.PositiveInfinity;
            foreach (var (a, b, c) in triangles)
                if (Intersect(ray, a, b, c, out float t)) expected = MathF.Min(expected, t);
            bool hit = engine.Physics.Raycast(ray, out var result);
            Assert.Equal(float.IsFinite(expected), hit);
            if (!hit) continue;
            hits++;
            // The allowance grows with distance, as float error does: 0.0001 near zero, about
            // 0.0011 at a distance of 10.
            Assert.True(MathF.Abs(expected - result.Distance) <= 1e-4f * (1f + expected), $"{result.Distance} vs {expected}");
            Assert.True(Vector3.Dot(result.Normal, ray.Direction) <= 0f);
        }
        // Misses skip the distance checks, so without this count a run in which nearly every ray
        // missed would pass while proving little.
        Assert.True(hits > 20, $"only {hits} rays hit");

        // A sphere dropped from above the model lands no lower than the thin ray straight under it.
        var top = new Vector3(all.Center.X, all.Max.Y + 1f, all.Center.Z);
        Assert.True(engine.Physics.Raycast(top, -Vector3.UnitY, out var under));
        Assert.True(engine.Physics.SphereCast(top, 0.1f, -Vector3.UnitY, out var landed));
        Assert.True(landed.Distance <= under.Distance + 1e-3f);
    }

    /// <summary>
    /// Solves for the point where the ray meets the triangle's plane, then tests that point against
    /// the three edges. Reversing the winding flips both n and the edge cross products, so
    /// triangles are hit from either side.
    /// </summary>
    private static bool Intersect(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var n = Vector3.Cross(b - a, c - a);
        float denom = Vector3.Dot(n, ray.Direction);
        // A ray parallel to the plane, or a triangle without area, gives a denominator near zero
        // and counts as a miss instead of being divided by.
        if (MathF.Abs(denom) < 1e-12f) return false;
        t = Vector3.Dot(n, a - ray.Origin) / denom;
        if (t < 0) return false;
        var p = ray.GetPoint(t);
        float s1 = Vector3.Dot(Vector3.Cross(b - a, p - a), n), s2 = Vector3.Dot(Vector3.Cross(c - b, p - b), n), s3 = Vector3.Dot(Vector3.Cross(a - c, p - c), n);
        // Zero is accepted, so a point exactly on an edge shared by two triangles belongs to both
        // and does not slip between them.
        return s1 >= 0 && s2 >= 0 && s3 >= 0;
    }
}
