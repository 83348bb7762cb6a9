using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Walks character controllers through the physics world's colliders; the world's <see cref="PhysicsWorld.MoveController"/> hands moves here.
/// </summary>
internal sealed class ControllerMover(PhysicsWorld physics, World world)
{
    private const int ResolveIterations = 4;
    private readonly List<Contact> _controllerContacts = new();
    // Hits of the two tries of one sub-step; no behaviour runs while they are in use, so they are kept.
    private readonly Dictionary<Collider, Contact> _plainHits = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Collider, Contact> _stepHits = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Collider, Contact> _moveHits = new(ReferenceEqualityComparer.Instance);
    private bool _sending;

    /// <summary>
    /// Moves a controller in sub-steps no longer than half its radius. Each sub-step moves, then pushes the
    /// capsule out of what it overlaps: straight up from walkable ground (so it does not slide down
    /// slopes), sideways from walls and steep slopes (so it does not climb them), along the normal from
    /// ceilings. A sub-step blocked sideways tries again lifted by the step offset and keeps that try when
    /// it lands on walkable ground further on.
    /// </summary>
    public CollisionFlags Move(CharacterController cc, Vector3 motion)
    {
        var flags = CollisionFlags.None;
        // A behaviour told of a hit may move a controller again: that inner move gets a dictionary of its own.
        var hits = _sending ? new Dictionary<Collider, Contact>(ReferenceEqualityComparer.Instance) : _moveHits;
        hits.Clear();
        var start = cc.Transform.Position;
        var pos = start;
        if (float.IsFinite(motion.X) && float.IsFinite(motion.Y) && float.IsFinite(motion.Z))
        {
            float maxStep = MathF.Max(0.02f, cc.Radius * 0.5f);
            int steps = System.Math.Clamp((int)MathF.Ceiling(motion.Length() / maxStep), 1, 256);
            var sub = motion / steps;
            for (int i = 0; i < steps; i++) pos = MoveOnce(cc, pos, sub, ref flags, hits);
        }
        cc.Transform.Position = pos;
        float dt = world.Time.DeltaTime;
        cc.Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        cc.CollisionFlags = flags;
        var moveDirection = Geometry.SafeNormalize(motion, Vector3.Zero);
        bool outer = !_sending;
        _sending = true;
        try
        {
            foreach (var (collider, contact) in hits)
            {
                var info = new ControllerHitInfo(collider, contact.Point, contact.Normal, moveDirection);
                physics.SendToBehaviours(cc.SceneObject, static (b, hit) => b.OnControllerHit(hit), info, "OnControllerHit");
            }
        }
        finally
        {
            if (outer) _sending = false;
            hits.Clear();
        }
        return flags;
    }

    private Vector3 MoveOnce(CharacterController cc, Vector3 pos, Vector3 motion, ref CollisionFlags flags, Dictionary<Collider, Contact> hits)
    {
        var plainHits = _plainHits;
        plainHits.Clear();
        var plain = Settle(cc, pos, pos + motion, out var plainFlags, plainHits);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        if ((plainFlags & CollisionFlags.Sides) != 0 && horizontal.LengthSquared() > 1e-12f && cc.stepOffset > 0f)
        {
            var stepHits = _stepHits;
            stepHits.Clear();
            var lifted = Settle(cc, pos, pos + new Vector3(0f, cc.stepOffset, 0f), out var liftFlags, stepHits);
            if ((liftFlags & CollisionFlags.Above) == 0)
            {
                var over = Settle(cc, lifted, lifted + horizontal, out _, stepHits);
                float drop = (lifted.Y - pos.Y) + MathF.Max(0f, -motion.Y) + cc.skinWidth;
                var landed = Settle(cc, over, over - new Vector3(0f, drop, 0f), out var landFlags, stepHits);
                var along = Vector3.Normalize(horizontal);
                bool further = Vector3.Dot(landed - pos, along) > Vector3.Dot(plain - pos, along) + 1e-4f;
                if ((landFlags & CollisionFlags.Below) != 0 && further && landed.Y - pos.Y <= cc.stepOffset + 1e-3f)
                {
                    flags |= landFlags;
                    Merge(hits, stepHits);
                    return landed;
                }
            }
        }
        flags |= plainFlags;
        Merge(hits, plainHits);
        return plain;
    }

    private static void Merge(Dictionary<Collider, Contact> into, Dictionary<Collider, Contact> from)
    {
        foreach (var (c, contact) in from)
            if (!into.TryGetValue(c, out var old) || contact.Distance < old.Distance) into[c] = contact;
    }

    /// <summary>Puts the capsule at <paramref name="target"/> and pushes it out of the solids it overlaps.</summary>
    private Vector3 Settle(CharacterController cc, Vector3 from, Vector3 target, out CollisionFlags flags, Dictionary<Collider, Contact> hits)
    {
        flags = CollisionFlags.None;
        float r = cc.Radius;
        float skin = MathF.Max(0f, cc.skinWidth);
        float walkable = MathF.Cos(System.Math.Clamp(cc.slopeLimit, 0f, 89f) * Rotations.Deg2Rad);
        cc.SegmentAt(from, out var fa, out var fb);
        var side = (fa + fb) * 0.5f;
        // Edges no higher than the step offset above the feet carry the capsule like ground does.
        float supportTop = fa.Y - r + MathF.Max(0f, cc.stepOffset) + skin;
        var pos = target;
        for (int iteration = 0; iteration < ResolveIterations; iteration++)
        {
            cc.SegmentAt(pos, out var a, out var b);
            _controllerContacts.Clear();
            physics.GatherContacts(cc.SceneObject, a, b, r, skin, side, _controllerContacts, staticOnly: false);
            if (_controllerContacts.Count == 0) break;
            _controllerContacts.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
            var push = Vector3.Zero;
            foreach (var contact in _controllerContacts)
            {
                var n = contact.Normal;
                bool support = n.Y >= walkable || (contact.Edge && n.Y > 0.05f && contact.Point.Y <= supportTop);
                var kind = support ? CollisionFlags.Below : n.Y <= -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
                float depth = r - contact.Distance - Vector3.Dot(push, n);
                if (depth > -skin)
                {
                    flags |= kind;
                    if (!hits.TryGetValue(contact.Collider, out var old) || contact.Distance < old.Distance) hits[contact.Collider] = contact;
                }
                if (depth <= 0f) continue;
                push += kind switch
                {
                    CollisionFlags.Below => new Vector3(0f, MathF.Min(depth / MathF.Max(n.Y, 0.05f), r), 0f),
                    CollisionFlags.Sides => SidewaysPush(n, depth),
                    _ => n * depth,
                };
            }
            if (push == Vector3.Zero) break;
            pos += push;
        }
        return pos;
    }

    /// <summary>A horizontal push that clears the depth along the normal; along the normal itself when that is nearly vertical.</summary>
    private static Vector3 SidewaysPush(Vector3 n, float depth)
    {
        var h = new Vector3(n.X, 0f, n.Z);
        float h2 = h.LengthSquared();
        return h2 > 0.01f ? h * (depth / h2) : n * depth;
    }
}
