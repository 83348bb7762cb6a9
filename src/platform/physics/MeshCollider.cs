using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Triangles of a mesh, double-sided, placed by the object's transform. Without an authored
/// <see cref="mesh"/> it takes the mesh drawn on the same object. Trigger overlaps with other meshes are
/// not detected.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh to collide with; when null, the mesh drawn by the object's renderer.</summary>
    public Mesh? mesh;

    private readonly List<int> _scratch = new();

    internal Mesh? SharedMesh => mesh;

    internal MeshBvh? Bvh => SharedMesh is { } m && m.TriangleCount > 0 ? Engine.Physics.BvhFor(m) : null;

    internal override Bounds WorldBounds => Bvh is { } bvh ? bvh.Bounds.Transformed(World) : new Bounds(Transform.Position, Transform.Position);

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (Bvh is not { } bvh) return false;
        var inv = InverseWorld;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (!bvh.Raycast(o, d, maxDistance, out distance, out int tri)) return false;
        normal = NormalToWorld(bvh.FaceNormal(tri));
        if (Vector3.Dot(normal, dir) > 0f) normal = -normal;
        return true;
    }

    /// <summary>Triangles near a world box, in world space.</summary>
    private IEnumerable<(Vector3 A, Vector3 B, Vector3 C, int Index)> TrianglesNear(Bounds worldBox, MeshBvh bvh)
    {
        var m = World;
        _scratch.Clear();
        bvh.Overlapping(worldBox.Transformed(InverseWorld), _scratch);
        foreach (int i in _scratch.ToArray())
        {
            bvh.Triangle(i, out var a, out var b, out var c);
            yield return (Vector3.Transform(a, m), Vector3.Transform(b, m), Vector3.Transform(c, m), i);
        }
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 dir, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (Bvh is not { } bvh) return false;
        float reach = float.IsFinite(maxDistance) ? maxDistance : WorldBounds.Size.Length() + Vector3.Distance(origin, WorldBounds.Center);
        var end = origin + dir * reach;
        var e = new Vector3(radius);
        var swept = new Bounds(Vector3.Min(origin, end) - e, Vector3.Max(origin, end) + e);
        float best = maxDistance;
        bool hit = false;
        foreach (var (a, b, c, _) in TrianglesNear(swept, bvh))
        {
            if (Geometry.SweepSphereTriangle(origin, dir, radius, a, b, c, out float t, out var n) && t <= best)
            {
                best = t;
                normal = n;
                hit = true;
            }
        }
        distance = best;
        return hit;
    }

    internal override void CapsuleContacts(Vector3 qa, Vector3 qb, float radius, float skin, Vector3 side, List<Contact> contacts)
    {
        if (Bvh is not { } bvh) return;
        var e = new Vector3(radius + skin);
        var box = new Bounds(Vector3.Min(qa, qb) - e, Vector3.Max(qa, qb) + e);
        foreach (var (a, b, c, _) in TrianglesNear(box, bvh))
        {
            float d = Geometry.MinimiseAlongSegment(qa, qb, p => Vector3.Distance(p, Geometry.ClosestPointOnTriangle(p, a, b, c)), out var onQuery);
            if (d >= radius + skin) continue;
            var onTri = Geometry.ClosestPointOnTriangle(onQuery, a, b, c);
            var face = Geometry.SafeNormalize(Vector3.Cross(b - a, c - a), Vector3.UnitY);
            Vector3 n;
            bool edge = false;
            if (d > 1e-4f)
            {
                n = (onQuery - onTri) / d;
                edge = MathF.Abs(Vector3.Dot(n, face)) < BoxCollider.EdgeCosine;
            }
            else
            {
                // The segment passes through the triangle: push towards the side the capsule came from.
                n = Vector3.Dot(side - a, face) < 0f ? -face : face;
            }
            contacts.Add(new Contact(this, onTri, n, d, edge));
        }
    }

    internal override bool OverlapsCapsule(Vector3 qa, Vector3 qb, float radius)
    {
        if (Bvh is not { } bvh) return false;
        var e = new Vector3(radius);
        var box = new Bounds(Vector3.Min(qa, qb) - e, Vector3.Max(qa, qb) + e);
        foreach (var (a, b, c, _) in TrianglesNear(box, bvh))
            if (Geometry.MinimiseAlongSegment(qa, qb, p => Vector3.Distance(p, Geometry.ClosestPointOnTriangle(p, a, b, c)), out _) < radius)
                return true;
        return false;
    }

    internal override bool OverlapsBox(in Obb box)
    {
        if (Bvh is not { } bvh) return false;
        var ext = Vector3.Abs(box.AxisX) * box.Half.X + Vector3.Abs(box.AxisY) * box.Half.Y + Vector3.Abs(box.AxisZ) * box.Half.Z;
        foreach (var (a, b, c, _) in TrianglesNear(new Bounds(box.Center - ext, box.Center + ext), bvh))
            if (box.Overlaps(a, b, c)) return true;
        return false;
    }
}
