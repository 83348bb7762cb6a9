/*
 * Answers ray, sphere-cast, contact and overlap queries for a box. Rays are moved into object
 * space, where the box is axis-aligned; the other shape queries build an oriented world box from
 * the current placement on each call. Capsule queries reduce the segment to its point of least
 * signed distance and compare that distance with the radius.
 */
using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in object space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    /// <summary>A contact normal further than about 5° from every face normal comes from an edge or corner.</summary>
    internal const float EdgeCosine = 0.996f;

    internal Obb WorldBox => Obb.FromLocal(center, size, WorldMatrix);

    internal override bool TryGetBox(out Obb box)
    {
        box = WorldBox;
        return true;
    }

    /// <summary>
    /// A negative size would swap the minimum and maximum corners, hence the absolute value.
    /// </summary>
    internal override Bounds WorldBounds => new Bounds(center - Vector3.Abs(size) * 0.5f, center + Vector3.Abs(size) * 0.5f).Transformed(WorldMatrix);

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var inv = InverseWorld;
        // The direction is not renormalised, so a parameter along the local ray is a world distance.
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        var half = Vector3.Abs(size) * 0.5f;
        var invD = Geometry.SafeInverse(d);
        if (!Geometry.RayBox(o, invD, center - half, center + half, out float enter, out _)) return false;
        // A negative entry with a valid exit means the ray starts inside the box.
        if (enter < 0f || enter > maxDistance) return false;
        var t1 = (center - half - o) * invD;
        var t2 = (center + half - o) * invD;
        var tMin = Vector3.Min(t1, t2);
        // Exact equality works because these slab values repeat RayBox's arithmetic. The slab
        // entered last gives the face: travel along +X yields normal -X. Ties prefer X, then Y.
        var local = tMin.X == enter ? new Vector3(-MathF.Sign(d.X), 0, 0)
            : tMin.Y == enter ? new Vector3(0, -MathF.Sign(d.Y), 0)
            : new Vector3(0, 0, -MathF.Sign(d.Z));
        distance = enter;
        normal = NormalToWorld(local);
        return true;
    }

    internal override bool SphereCastShape(Vector3 origin, Vector3 dir, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        var box = WorldBox;
        distance = 0f;
        normal = default;
        // Also rejects a centre inside the box, which the surface triangles alone could report as
        // a hit from within.
        if (box.SignedDistance(origin) <= radius) return false;
        return Geometry.SweepSphereTriangles(box.Triangles(), origin, dir, radius, maxDistance, out distance, out normal);
    }

    internal override void CapsuleContacts(Vector3 a, Vector3 b, float radius, float skin, Vector3 side, List<Contact> contacts)
    {
        var box = WorldBox;
        float d = Geometry.MinimiseAlongSegment(a, b, static (p, o) => o.SignedDistance(p), box, out var onQuery);
        if (d >= radius + skin) return;
        box.SignedDistance(onQuery, out var n);
        // A normal midway between two faces scores about 0.707, so it counts as an edge; a centre
        // line reaching inside never does.
        bool edge = d > 0f && MathF.Max(MathF.Abs(Vector3.Dot(n, box.AxisX)), MathF.Max(MathF.Abs(Vector3.Dot(n, box.AxisY)), MathF.Abs(Vector3.Dot(n, box.AxisZ)))) < EdgeCosine;
        contacts.Add(new Contact(this, onQuery - n * d, n, d, edge));
    }

    internal override bool OverlapsCapsule(Vector3 a, Vector3 b, float radius)
    {
        var box = WorldBox;
        // Strict comparison without skin: exact touching is no overlap.
        return Geometry.MinimiseAlongSegment(a, b, static (p, o) => o.SignedDistance(p), box, out _) < radius;
    }

    internal override bool OverlapsBox(in Obb other) => WorldBox.Overlaps(other);
}
