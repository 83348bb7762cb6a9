/*
 * Checks ray casts, sphere casts and 2D point queries against shapes whose hit distances and
 * normals can be worked out by hand. Each test builds a fresh engine through PhysicsScene, places
 * colliders and queries engine.Physics straight away, with no frame run in between. Theory tables
 * pair a shape or a cast with its expected result, and Build turns a shape's name into a collider.
 * The triangle index is checked differently, against a plain loop over the mesh's triangles.
 */
using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Physics;
using static SiteTour.Tests.Physics.PhysicsScene;

namespace SiteTour.Tests.Physics;

public class CastTests
{
    /// <summary>
    /// The sizes give the distances: a 2-unit box reaches z = -1, so 10 - 1 = 9. Turned by 45° the
    /// box shows the ray an edge √2 from its centre, so 10 - 1.414 = 8.586; two faces meet there
    /// and the table expects the normal of the one towards +x.
    /// </summary>
    public static TheoryData<string, float, Vector3> ShapesAlongZ => new()
    {
        // A ray from (0, 0, -10) along +z; each shape's near surface and its normal there.
        { "box", 9f, -Vector3.UnitZ },
        { "scaled box", 8f, -Vector3.UnitZ },
        { "rotated box", 10f - MathF.Sqrt(2f), Vector3.Normalize(new Vector3(1, 0, -1)) },
        { "sphere", 9f, -Vector3.UnitZ },
        { "capsule along z", 8f, -Vector3.UnitZ },
        { "mesh wall", 10f, -Vector3.UnitZ },
    };

    /// <summary>
    /// The kind doubles as the object's name. Any kind without a case of its own ends up as the
    /// mesh wall, so a new table row needs a case here too.
    /// </summary>
    private static Collider Build(Platform.Engine.Engine engine, string kind)
    {
        switch (kind)
        {
            case "box": return Box(engine, kind, Vector3.Zero, new Vector3(2));
            case "scaled box":
            {
                var b = Box(engine, kind, Vector3.Zero, new Vector3(2));
                b.Transform.LocalScale = new Vector3(1, 1, 2);
                return b;
            }
            case "rotated box": return Box(engine, kind, Vector3.Zero, new Vector3(2), new Vector3(0, 45, 0));
            case "sphere":
            {
                var s = engine.CreateObject(kind).AddComponent<SphereCollider>();
                s.radius = 1f;
                return s;
            }
            case "capsule along z":
            {
                var c = engine.CreateObject(kind).AddComponent<CapsuleCollider>();
                c.radius = 0.5f;
                // The height includes the round ends, so the tip lies at z = -2 and the ray
                // travels 8; with the caps added on top it would be 7.5.
                c.height = 4f;
                c.direction = CapsuleDirection.Z;
                return c;
            }
            default:
            {
                // The grid lies in x–z; turned by −90° of pitch it stands up as a wall facing −z.
                var m = MeshObject(engine, kind, Grid(4, 4f));
                // Grid lines fall on -2, -1, 0, 1 and 2, so the test ray meets the wall exactly at
                // a vertex shared by several triangles and must not slip between them.
                m.Transform.EulerAngles = new Vector3(-90, 0, 0);
                return m;
            }
        }
    }

    [Theory]
    [MemberData(nameof(ShapesAlongZ))]
    public void RayFindsTheNearSurfaceWithItsNormal(string kind, float distance, Vector3 normal)
    {
        using var engine = NewEngine();
        var target = Build(engine, kind);
        target.SceneObject.Tag = "Target";
        Assert.True(engine.Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Same(target, hit.Collider);
        Assert.Equal("Target", hit.Tag);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10 + distance), hit.Point) < 1e-3f);
        // Bounded short of the surface it misses.
        Assert.False(engine.Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out _, distance - 0.01f));
    }

    [Fact]
    public void NearestColliderWinsAndTriggersCanBeLeftOut()
    {
        using var engine = NewEngine();
        Box(engine, "far", new Vector3(0, 0, 10), Vector3.One);
        var near = Box(engine, "near", new Vector3(0, 0, 5), Vector3.One);
        var volume = Box(engine, "volume", new Vector3(0, 0, 2), Vector3.One);
        volume.isTrigger = true;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // Near faces lie at 1.5, 4.5 and 9.5 along the ray; by default the trigger counts and,
        // being closest, wins.
        Assert.True(engine.Physics.Raycast(ray, out var hit));
        Assert.Same(volume, hit.Collider);
        Assert.True(engine.Physics.Raycast(ray, out hit, float.PositiveInfinity, hitTriggers: false));
        Assert.Same(near, hit.Collider);
        Assert.Equal(["volume", "near", "far"], engine.Physics.RaycastAll(ray).Select(h => h.Collider.Name));

        near.SceneObject.SetActive(false);
        volume.enabled = false;
        Assert.True(engine.Physics.Raycast(ray, out hit));
        Assert.Equal("far", hit.Collider.Name);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]   // inside a box
    [InlineData(0f, 5f, 0f)]   // above it, pointing away
    public void RayFromInsideOrAwayMisses(float x, float y, float z)
    {
        using var engine = NewEngine();
        Box(engine, "box", Vector3.Zero, new Vector3(2));
        Assert.False(engine.Physics.Raycast(new Ray(new Vector3(x, y, z), Vector3.UnitY), out _));
    }

    [Fact]
    public void MeshRayFollowsTheObjectsPlacementAndScale()
    {
        using var engine = NewEngine();
        var ground = MeshObject(engine, "ground", Grid(8, 2f), new Vector3(100, 3, 0));
        // The grid's own span of -1..1 becomes -10..10 around x = 100. The ray at x = 108
        // therefore falls inside and drops from y = 10 to 3, a distance of 7.
        ground.Transform.LocalScale = new Vector3(10, 1, 10);
        Assert.True(engine.Physics.Raycast(new Ray(new Vector3(108, 10, 4), -Vector3.UnitY), out var hit));
        Assert.Equal(7f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // Outside the scaled grid (it spans 90..110 in x).
        Assert.False(engine.Physics.Raycast(new Ray(new Vector3(111, 10, 0), -Vector3.UnitY), out _));
        // Moved afterwards: the cached placement follows.
        ground.Transform.Position = new Vector3(100, 5, 0);
        // No frame runs between the move and this ray, so the query itself has to notice the new
        // position.
        Assert.True(engine.Physics.Raycast(new Ray(new Vector3(108, 10, 4), -Vector3.UnitY), out hit));
        Assert.Equal(5f, hit.Distance, 4);
    }

    [Fact]
    public void TriangleIndexAgreesWithTestingEveryTriangle()
    {
        var random = new Random(7);
        // 3200 triangles over -10..10, with heights within ±2. Origins lie 5 to 8 up and as far as
        // 12 out, so some rays start beyond the edge and misses can be tested as well.
        var mesh = Grid(40, 20f, (x, z) => MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.4f) * 2f);
        using var engine = NewEngine();
        var collider = MeshObject(engine, "terrain", mesh);
        for (int i = 0; i < 300; i++)
        {
            var origin = new Vector3(random.NextSingle() * 24 - 12, 5 + random.NextSingle() * 3, random.NextSingle() * 24 - 12);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -random.NextSingle(), random.NextSingle() - 0.5f));
            float expected = float.PositiveInfinity;
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                var a = mesh.Positions[mesh.Indices[3 * t]];
                var b = mesh.Positions[mesh.Indices[3 * t + 1]];
                var c = mesh.Positions[mesh.Indices[3 * t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                float denom = Vector3.Dot(n, dir);
                if (MathF.Abs(denom) < 1e-9f) continue;
                // Distance to the triangle's plane; n is not normalised, as its length cancels out
                // in the division.
                float d = Vector3.Dot(n, a - origin) / denom;
                var p = origin + dir * d;
                // The point counts as inside when it is on the inner side of all three edges. Zero
                // means on the edge and is kept, so neighbouring triangles leave no gap. The sign
                // of denom is not looked at, so both faces count.
                if (d < 0 || Vector3.Dot(Vector3.Cross(b - a, p - a), n) < 0 || Vector3.Dot(Vector3.Cross(c - b, p - b), n) < 0 || Vector3.Dot(Vector3.Cross(a - c, p - c), n) < 0) continue;
                expected = MathF.Min(expected, d);
            }
            bool hitIt = engine.Physics.Raycast(new Ray(origin, dir), out var hit);
            Assert.Equal(float.IsFinite(expected), hitIt);
            if (hitIt) Assert.Equal(expected, hit.Distance, 3);
        }
        Assert.NotNull(collider);
    }

    /// <summary>
    /// The face case stops with the centre at 4 - 0.5 = 3.5. In the edge case the centre passes 0.3
    /// beside the edge, so it touches √(0.25 - 0.09) = 0.4 before x = 4, at 3.6, with the normal
    /// (-0.4, 0, 0.3) / 0.5 = (-0.8, 0, 0.6).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> SphereCasts => new()
    {
        // Sphere of radius 0.5 cast from the origin; a 2-unit box centred 5 units away.
        { "onto a face", Vector3.Zero, Vector3.UnitX, 3.5f, -Vector3.UnitX },
        // Passing the box's edge at x = 4, z = 1 with the centre 0.3 to the side: touches the edge.
        { "onto an edge", new Vector3(0, 0, 1.3f), Vector3.UnitX, 4f - MathF.Sqrt(0.25f - 0.09f), Vector3.Normalize(new Vector3(-MathF.Sqrt(0.16f), 0, 0.3f)) },
    };

    [Theory]
    [MemberData(nameof(SphereCasts))]
    public void SphereCastTouchesBoxes(string label, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        using var engine = NewEngine();
        var box = Box(engine, "box", new Vector3(5, 0, 0), new Vector3(2));
        Assert.True(engine.Physics.SphereCast(origin, 0.5f, dir, out var hit), label);
        Assert.Same(box, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        // A thin ray on the same line misses the edge.
        if (label == "onto an edge") Assert.False(engine.Physics.Raycast(origin, dir, out _));
    }

    [Fact]
    public void SphereCastDownOntoMeshAndIgnoresWhatItStartsIn()
    {
        using var engine = NewEngine();
        MeshObject(engine, "ground", Grid(10, 20f));
        var walker = engine.CreateObject("walker").AddComponent<SphereCollider>();
        // The collider sits right where the cast begins; counted as a hit, it would hide the
        // ground.
        walker.Transform.Position = new Vector3(1, 2, 1);
        Assert.True(engine.Physics.SphereCast(new Vector3(1, 2, 1), 0.5f, -Vector3.UnitY, out var hit, 5f));
        Assert.Equal("ground", hit.Collider.Name);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 1), hit.Point) < 1e-3f);
        // The centre travels 2 - 0.5 = 1.5 before touching, so a limit of 1.4 falls short.
        Assert.False(engine.Physics.SphereCast(new Vector3(1, 2, 1), 0.5f, -Vector3.UnitY, out _, 1.4f));
    }

    [Fact]
    public void PointOverlapIn2DFindsRotatedBoxesAndCircles()
    {
        using var engine = NewEngine();
        var box = engine.CreateObject("pause").AddComponent<BoxCollider2D>();
        box.size = new Vector2(4, 1);
        box.Transform.Position = new Vector3(10, 0, 0);
        // Turned upright, the box covers x 9.5..10.5 and y -2..2, so (10, 1.8) is in it; (11.8, 0)
        // would be inside only without the rotation.
        box.Transform.EulerAngles = new Vector3(0, 0, 90);
        var circle = engine.CreateObject("play").AddComponent<CircleCollider2D>();
        circle.radius = 1f;
        circle.offset = new Vector2(0, 1);
        // Scale applies to offset and radius alike: centre (0, 2), radius 2, so y runs from 0 to
        // 4.
        circle.Transform.LocalScale = new Vector3(2, 2, 1);

        Assert.Same(box, engine.Physics.OverlapPoint2D(new Vector2(10, 1.8f)));
        Assert.Null(engine.Physics.OverlapPoint2D(new Vector2(11.8f, 0)));
        Assert.Same(circle, engine.Physics.OverlapPoint2D(new Vector2(0, 3.9f)));
        Assert.Null(engine.Physics.OverlapPoint2D(new Vector2(0, -0.1f)));
    }
}
