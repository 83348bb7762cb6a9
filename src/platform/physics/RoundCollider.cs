/*
 * Answers ray, sphere, capsule and box queries for shapes that are a segment grown by a radius.
 * WorldCapsule supplies the segment and radius in world space, asked for afresh by each query.
 * Both casts go through Sweep as a ray against the grown segment, while contacts and overlaps work
 * from the smallest distance to the segment.
 */
using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Physics;

/// <summary>A shape made of all points within a radius of a world segment: spheres, capsules and controllers.</summary>
public abstract class RoundCollider : Collider
{
    private protected abstract void WorldCapsule(out Vector3 a, out Vector3 b, out float radius);

    internal override bool TryGetCapsule(out Vector3 a, out Vector3 b, out float radius)
    {
        WorldCapsule(out a, out b, out radius);
        return true;
    }

    internal override Bounds WorldBounds
    {
        get
        {
            WorldCapsule(out var a, out var b, out float r);
            var e = new Vector3(r);
            return new Bounds(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e);
        }
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        WorldCapsule(out var a, out var b, out float r);
        return Sweep(origin, dir, a, b, r, maxDistance, out distance, out normal);
    }

    /// <summary>
    /// Casting a sphere of radius 0.2 at a shape of radius 0.5 equals a ray against radius 0.7, so
    /// distance is how far the sphere's centre travels.
    /// </summary>
    internal override bool SphereCastShape(Vector3 origin, Vector3 dir, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        WorldCapsule(out var a, out var b, out float r);
        return Sweep(origin, dir, a, b, r + radius, maxDistance, out distance, out normal);
    }

    private static bool Sweep(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float r, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.RayCapsule(origin, dir, a, b, r, out distance) || distance > maxDistance) return false;
        var p = origin + dir * distance;
        // If the hit lies on the segment itself, as a zero radius allows, the normal falls back to
        // facing the ray.
        normal = Geometry.SafeNormalize(p - Geometry.ClosestPointOnSegment(a, b, p), -dir);
        return true;
    }

    internal override void CapsuleContacts(Vector3 qa, Vector3 qb, float radius, float skin, Vector3 side, List<Contact> contacts)
    {
        WorldCapsule(out var a, out var b, out float r);
        float d = Geometry.MinimiseAlongSegment(qa, qb, static (p, s) => MathF.Sqrt(Geometry.SegmentPointDistanceSquared(s.A, s.B, p)), (A: a, B: b), out var onQuery);
        // d runs between the centre lines. With r 0.5, radius 0.3 and skin 0.02, d = 0.81 gives
        // 0.31 < 0.32, so a contact is made just before the surfaces touch; it stores 0.31,
        // without radius taken off.
        if (d - r >= radius + skin) return;
        var onShape = Geometry.ClosestPointOnSegment(a, b, onQuery);
        // Crossing segments give no direction between them, so the normal then points towards
        // side, or straight up if that fails too.
        var n = Geometry.SafeNormalize(onQuery - onShape, Geometry.SafeNormalize(side - onShape, Vector3.UnitY));
        contacts.Add(new Contact(this, onShape + n * r, n, d - r));
    }

    internal override bool OverlapsCapsule(Vector3 qa, Vector3 qb, float radius)
    {
        WorldCapsule(out var a, out var b, out float r);
        float d = Geometry.MinimiseAlongSegment(qa, qb, static (p, s) => MathF.Sqrt(Geometry.SegmentPointDistanceSquared(s.A, s.B, p)), (A: a, B: b), out _);
        return d < r + radius;
    }

    internal override bool OverlapsBox(in Obb box)
    {
        WorldCapsule(out var a, out var b, out float r);
        return Geometry.MinimiseAlongSegment(a, b, static (p, o) => o.SignedDistance(p), box, out _) < r;
    }
}
