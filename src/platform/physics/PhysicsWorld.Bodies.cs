using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private const float Friction = 0.5f;
    private const float RestMargin = 0.001f;
    private readonly List<Contact> _bodyContacts = new();

    /// <summary>The box around a body's solid colliders, or none when it has none.</summary>
    internal Bounds? BodyBounds(RigidBody body)
    {
        Bounds? result = null;
        var components = body.SceneObject.Components;
        for (int n = 0; n < components.Count; n++)
        {
            if (components[n] is not Collider c || !c.Participates || c.isTrigger) continue;
            var b = c.WorldBounds;
            result = result is { } r ? r.Encapsulate(b) : b;
        }
        return result;
    }

    // Reused by every step, so stepping bodies allocates nothing.
    private readonly List<RigidBody> _bodySnapshot = new();
    private readonly List<BoxCollider> _boxes = new();
    private readonly List<Vector3> _boxCorners = new();

    private void StepBodies(float dt)
    {
        // A copy: a body's move can add or remove bodies (trigger and hit moments run behaviours).
        _bodySnapshot.Clear();
        _bodySnapshot.AddRange(_bodies);
        foreach (var body in _bodySnapshot)
        {
            if (!body.Exists || body.isKinematic || !body.SceneObject.ActiveInHierarchy) continue;
            StepBody(body, dt);
        }
        _bodySnapshot.Clear();
    }

    private void StepBody(RigidBody body, float dt)
    {
        var t = body.Transform;
        var accel = body.PendingForce / body.SafeMass + (body.useGravity ? Gravity : Vector3.Zero);
        body.PendingForce = Vector3.Zero;
        body.velocity = (body.velocity + accel * dt) / (1f + MathF.Max(0f, body.drag) * dt);
        body.angularVelocity = (body.angularVelocity + body.PendingTorque / body.Inertia * dt) / (1f + MathF.Max(0f, body.angularDrag) * dt);
        body.PendingTorque = Vector3.Zero;

        // Box corners before the move: a corner that crosses a mesh surface during the step is caught by its path.
        _boxes.Clear();
        _boxCorners.Clear();
        var components = body.SceneObject.Components;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int n = 0; n < components.Count; n++)
        {
            if (components[n] is not BoxCollider box || !box.Participates || box.isTrigger) continue;
            _boxes.Add(box);
            box.WorldBox.Corners(corners);
            foreach (var corner in corners) _boxCorners.Add(corner);
        }

        t.Position += body.velocity * dt;
        float spin = body.angularVelocity.Length() * dt;
        if (spin > 1e-7f)
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(body.angularVelocity), spin) * t.Rotation);

        var push = Vector3.Zero;
        bool touched = false;
        for (int n = 0; n < components.Count; n++)
        {
            if (components[n] is not Collider c || !c.Participates || c.isTrigger || c is BoxCollider) continue;
            if (!c.TryGetCapsule(out var a, out var b, out float r)) continue;
            _bodyContacts.Clear();
            GatherContacts(body.SceneObject, a, b, r, 0f, t.Position - body.velocity * dt, _bodyContacts, staticOnly: true);
            foreach (var contact in _bodyContacts)
                touched |= Resolve(body, contact.Normal, r - contact.Distance + RestMargin, ref push);
        }
        var after = corners;
        for (int k = 0; k < _boxes.Count; k++)
        {
            _boxes[k].WorldBox.Corners(after);
            for (int i = 0; i < 8; i++)
                touched |= ResolveCorner(body, _boxCorners[k * 8 + i], after[i], ref push);
        }
        t.Position += push;
        // Rolling and scraping on a surface slowly stop the spin.
        if (touched) body.angularVelocity *= 0.8f;
    }

    private bool ResolveCorner(RigidBody body, Vector3 before, Vector3 after, ref Vector3 push)
    {
        bool touched = false;
        var moved = after - before;
        float len = moved.Length();
        foreach (var c in Colliders)
        {
            if (!IsStaticSolid(c, body.SceneObject)) continue;
            var p = after + push;
            if (c is MeshCollider)
            {
                if (len < 1e-7f) continue;
                var dir = moved / len;
                if (!c.RaycastShape(before, dir, len + RestMargin, out float hitT, out var n)) continue;
                var hitPoint = before + dir * hitT;
                touched |= Resolve(body, n, Vector3.Dot(hitPoint - p, n) + RestMargin, ref push);
            }
            else
            {
                _bodyContacts.Clear();
                c.CapsuleContacts(p, p, 0f, RestMargin, before, _bodyContacts);
                foreach (var contact in _bodyContacts)
                    touched |= Resolve(body, contact.Normal, RestMargin - contact.Distance, ref push);
            }
        }
        return touched;
    }

    /// <summary>Pushes the body out along a contact normal by what is left of the depth, and stops its motion into the surface.</summary>
    private static bool Resolve(RigidBody body, Vector3 normal, float depth, ref Vector3 push)
    {
        float remaining = depth - Vector3.Dot(push, normal);
        if (remaining <= 0f) return depth > 0f;
        push += normal * remaining;
        float vn = Vector3.Dot(body.velocity, normal);
        if (vn < 0f)
        {
            var tangent = body.velocity - normal * vn;
            float tl = tangent.Length();
            float keep = tl > 1e-6f ? MathF.Max(0f, 1f - Friction * -vn / tl) : 0f;
            body.velocity = tangent * keep;
        }
        return true;
    }

    /// <summary>Colliders that stay put for bodies: solid ones on objects without a body or with a kinematic one.</summary>
    private static bool IsStaticSolid(Collider c, Core.SceneObject self)
    {
        if (!c.Participates || c.isTrigger || ReferenceEquals(c.SceneObject, self)) return false;
        var rb = c.AttachedRigidBody;
        return rb == null || rb.isKinematic;
    }

    /// <summary>Contacts of a capsule with solid colliders of other objects (for bodies: only those that stay put).</summary>
    internal void GatherContacts(Core.SceneObject self, Vector3 a, Vector3 b, float radius, float skin, Vector3 side, List<Contact> contacts, bool staticOnly)
    {
        var e = new Vector3(radius + skin);
        var box = new Bounds(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e);
        foreach (var c in Colliders)
        {
            if (staticOnly ? !IsStaticSolid(c, self) : (!c.Participates || c.isTrigger || ReferenceEquals(c.SceneObject, self))) continue;
            if (!BoundsOverlap(c.WorldBounds, box)) continue;
            c.CapsuleContacts(a, b, radius, skin, side, contacts);
        }
    }
}
