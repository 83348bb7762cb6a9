using SiteTour.Platform.Core;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Finds which colliders overlap trigger volumes after each fixed step and sends enter and leave once
/// each, to the behaviours of both objects (each receives the other collider). Mesh colliders without a
/// rigid body are static scenery and are left out. A collider that is destroyed, switched off or
/// deactivated ends its overlaps.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly PhysicsWorld _physics;
    private readonly List<(Collider A, Collider B)> _current = new();
    private HashSet<(Collider, Collider)> _previous = new(PairComparer.Instance);
    private HashSet<(Collider, Collider)> _next = new(PairComparer.Instance);
    private readonly List<Collider> _candidates = new();
    // Reused by every step, so an unchanged step allocates nothing.
    private Math.Bounds[] _bounds = new Math.Bounds[16];
    private readonly List<(Collider A, Collider B)> _leaves = new();
    private readonly List<(Collider A, Collider B)> _enters = new();

    public TriggerTracker(PhysicsWorld physics) => _physics = physics;

    public void Update(IReadOnlyList<Collider> colliders)
    {
        _candidates.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Participates && !(c is MeshCollider && c.AttachedRigidBody == null)) _candidates.Add(c);
        }

        _next.Clear();
        _current.Clear();
        if (_bounds.Length < _candidates.Count) _bounds = new Math.Bounds[_candidates.Count * 2];
        var bounds = _bounds;
        for (int i = 0; i < _candidates.Count; i++) bounds[i] = _candidates[i].WorldBounds;
        // Each trigger against every other candidate; a trigger–trigger pair is taken once, from its first member.
        for (int i = 0; i < _candidates.Count; i++)
        {
            var a = _candidates[i];
            if (!a.isTrigger) continue;
            for (int j = 0; j < _candidates.Count; j++)
            {
                var b = _candidates[j];
                if (j == i || (b.isTrigger && j < i)) continue;
                if (ReferenceEquals(a.SceneObject, b.SceneObject)) continue;
                if (!PhysicsWorld.BoundsOverlap(bounds[i], bounds[j]) || !Overlap(a, b)) continue;
                var key = (a, b);
                if (_next.Add(key)) _current.Add(key);
            }
        }

        // Leaves first, so an object that moves from one volume to the next hears them in that order.
        _leaves.Clear();
        foreach (var pair in _previous)
            if (!_next.Contains(pair)) _leaves.Add(pair);
        _enters.Clear();
        foreach (var pair in _current)
            if (!_previous.Contains(pair)) _enters.Add(pair);
        (_previous, _next) = (_next, _previous);

        foreach (var (a, b) in _leaves)
        {
            _physics.SendToBehaviours(a.SceneObject, static (x, other) => x.OnTriggerLeave(other), b, "OnTriggerLeave");
            _physics.SendToBehaviours(b.SceneObject, static (x, other) => x.OnTriggerLeave(other), a, "OnTriggerLeave");
        }
        foreach (var (a, b) in _enters)
        {
            _physics.SendToBehaviours(a.SceneObject, static (x, other) => x.OnTriggerEnter(other), b, "OnTriggerEnter");
            _physics.SendToBehaviours(b.SceneObject, static (x, other) => x.OnTriggerEnter(other), a, "OnTriggerEnter");
        }
        _leaves.Clear();
        _enters.Clear();
    }

    internal static bool Overlap(Collider a, Collider b)
    {
        if (a.TryGetCapsule(out var p, out var q, out float r)) return b.OverlapsCapsule(p, q, r);
        if (b.TryGetCapsule(out p, out q, out r)) return a.OverlapsCapsule(p, q, r);
        if (a.TryGetBox(out var box)) return b.OverlapsBox(box);
        if (b.TryGetBox(out box)) return a.OverlapsBox(box);
        return false;
    }

    /// <summary>Unordered pairs by identity: (a, b) and (b, a) are the same pair.</summary>
    private sealed class PairComparer : IEqualityComparer<(Collider, Collider)>
    {
        public static readonly PairComparer Instance = new();

        public bool Equals((Collider, Collider) x, (Collider, Collider) y) =>
            (ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2)) || (ReferenceEquals(x.Item1, y.Item2) && ReferenceEquals(x.Item2, y.Item1));

        public int GetHashCode((Collider, Collider) p) =>
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item1) ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item2);
    }
}
