using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Physics;

/// <summary>
/// A collider made of triangles (double-sided): sphere casts, capsule contacts and overlaps work on the
/// triangles near the query, in world space, which each kind gathers its own way.
/// </summary>
public abstract class TriangleCollider : Collider
{
    /// <summary>Triangles near a world box, in world space, into a list the collider reuses (queries allocate nothing).</summary>
    private protected abstract List<(Vector3 A, Vector3 B, Vector3 C)> TrianglesNear(Bounds worldBox);

    /// <summary>The list each kind's <see cref="TrianglesNear"/> refills and hands out.</summary>
    private protected readonly List<(Vector3 A, Vector3 B, Vector3 C)> Near = new();

    private readonly List<int> _nearIndices = new();

    /// <summary>Adds a tree's triangles that overlap a box in the collider's own space to <see cref="Near"/>, in world space.</summary>
    private protected void AddNear(MeshBvh bvh, Bounds local, Matrix4x4 toWorld)
    {
        _nearIndices.Clear();
        bvh.Overlapping(local, _nearIndices);
        foreach (int i in _nearIndices)
        {
            bvh.Triangle(i, out var a, out var b, out var c);
            Near.Add((Vector3.Transform(a, toWorld), Vector3.Transform(b, toWorld), Vector3.Transform(c, toWorld)));
        }
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 dir, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float reach = float.IsFinite(maxDistance) ? maxDistance : WorldBounds.Size.Length() + Vector3.Distance(origin, WorldBounds.Center);
        var end = origin + dir * reach;
        var e = new Vector3(radius);
        var swept = new Bounds(Vector3.Min(origin, end) - e, Vector3.Max(origin, end) + e);
        return Geometry.SweepSphereTriangles(TrianglesNear(swept), origin, dir, radius, maxDistance, out distance, out normal);
    }

    internal override void CapsuleContacts(Vector3 qa, Vector3 qb, float radius, float skin, Vector3 side, List<Contact> contacts)
    {
        var e = new Vector3(radius + skin);
        var box = new Bounds(Vector3.Min(qa, qb) - e, Vector3.Max(qa, qb) + e);
        foreach (var triangle in TrianglesNear(box))
        {
            var (a, b, c) = triangle;
            float d = Geometry.MinimiseAlongSegment(qa, qb, static (p, t) => Vector3.Distance(p, Geometry.ClosestPointOnTriangle(p, t.A, t.B, t.C)), triangle, out var onQuery);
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
        var e = new Vector3(radius);
        foreach (var triangle in TrianglesNear(new Bounds(Vector3.Min(qa, qb) - e, Vector3.Max(qa, qb) + e)))
            if (Geometry.MinimiseAlongSegment(qa, qb, static (p, t) => Vector3.Distance(p, Geometry.ClosestPointOnTriangle(p, t.A, t.B, t.C)), triangle, out _) < radius)
                return true;
        return false;
    }

    internal override bool OverlapsBox(in Obb box)
    {
        var ext = Vector3.Abs(box.AxisX) * box.Half.X + Vector3.Abs(box.AxisY) * box.Half.Y + Vector3.Abs(box.AxisZ) * box.Half.Z;
        foreach (var (a, b, c) in TrianglesNear(new Bounds(box.Center - ext, box.Center + ext)))
            if (box.Overlaps(a, b, c)) return true;
        return false;
    }
}
