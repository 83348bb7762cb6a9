using System.Numerics;
using System.Runtime.CompilerServices;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Colliders, bodies and queries of one engine. Queries see colliders that exist, are enabled and sit on
/// active objects, at their current transforms. Ray and sphere casts hit trigger volumes unless asked not to.
/// </summary>
public sealed partial class PhysicsWorld : IComponentRegistry
{
    private readonly World _world;
    private readonly RenderWorld _render;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider2D> _colliders2D = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly ConditionalWeakTable<Mesh, MeshBvh> _bvhs = new();
    private readonly ConditionalWeakTable<Mesh, Task<MeshBvh>> _bvhsBuilding = new();
    private readonly TriggerTracker _triggers;
    private readonly TapTracker _taps;
    private readonly ControllerMover _controllers;
    private int _deadSeen;

    internal PhysicsWorld(World world, InputSystem input, RenderWorld render)
    {
        _world = world;
        _render = render;
        _triggers = new TriggerTracker(this);
        _taps = new TapTracker(this, input);
        _controllers = new ControllerMover(this, world);
    }

    /// <summary>Acceleration of bodies that use gravity, in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The world ray under a screen point for collider taps; by default the main camera's.</summary>
    internal Func<Vector2, Ray?>? PointerRay { get; set; }

    void IComponentRegistry.ComponentAdded(Component c)
    {
        switch (c)
        {
            case Collider col: col.Physics = this; _colliders.Add(col); break;
            case Collider2D c2: _colliders2D.Add(c2); break;
            case RigidBody body: body.Physics = this; _bodies.Add(body); break;
        }
    }

    // Destroyed components stay listed until the lists are pruned (see Colliders).
    void IComponentRegistry.ComponentRemoved(Component c) { }

    // Made with the world, so the first sweep (seconds into a run) allocates nothing either.
    private readonly Predicate<Collider> _deadCollider = static x => !x.Exists;
    private readonly Predicate<Collider2D> _deadCollider2D = static x => !x.Exists;
    private readonly Predicate<RigidBody> _deadBody = static x => !x.Exists;

    internal List<Collider> Colliders
    {
        get
        {
            // Destroyed components stay listed until enough of them pile up.
            if (++_deadSeen > 256)
            {
                _deadSeen = 0;
                _colliders.RemoveAll(_deadCollider);
                _colliders2D.RemoveAll(_deadCollider2D);
                _bodies.RemoveAll(_deadBody);
            }
            return _colliders;
        }
    }

    /// <summary>
    /// The triangle index of a mesh, built on first use and again after the mesh changes; one that
    /// <see cref="PrepareBvhs"/> started is taken from its worker (waiting only if it is not done).
    /// </summary>
    internal MeshBvh BvhFor(Mesh mesh)
    {
        if (_bvhs.TryGetValue(mesh, out var bvh) && bvh.Version == mesh.Version) return bvh;
        bvh = null;
        if (_bvhsBuilding.TryGetValue(mesh, out var building))
        {
            _bvhsBuilding.Remove(mesh);
            // A worker's exception (a broken index list) comes out here as it would have from a build in place.
            bvh = building.GetAwaiter().GetResult();
        }
        // The worker stamps the version it started from, so a mesh changed meanwhile is indexed again.
        if (bvh == null || bvh.Version != mesh.Version) bvh = new MeshBvh(mesh);
        _bvhs.AddOrUpdate(mesh, bvh);
        return bvh;
    }

    /// <summary>
    /// Starts indexing, on worker threads, the triangles of every mesh that has no index for its current
    /// version and none on its way, so that the first query of a scene about to be built does not build
    /// them in its frame. The meshes must not change while that runs (loaded model meshes do not).
    /// </summary>
    internal void PrepareBvhs(IEnumerable<Mesh> meshes)
    {
        foreach (var mesh in meshes)
        {
            if (mesh.TriangleCount == 0 || _bvhsBuilding.TryGetValue(mesh, out _)) continue;
            if (_bvhs.TryGetValue(mesh, out var bvh) && bvh.Version == mesh.Version) continue;
            _bvhsBuilding.AddOrUpdate(mesh, Task.Run(() => new MeshBvh(mesh)));
        }
    }

    // ----- queries -----

    /// <summary>The first collider along the ray, at any distance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray.Origin, ray.Direction, out hit, float.PositiveInfinity);

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, bool hitTriggers = true) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, hitTriggers);

    /// <summary>
    /// The first collider from <paramref name="origin"/> along <paramref name="direction"/> (any length) within
    /// <paramref name="maxDistance"/>, passing over <paramref name="ignore"/> (the caster's own collider).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true, Collider? ignore = null)
    {
        hit = default;
        if (!PrepareCast(ref direction, maxDistance)) return false;
        float best = maxDistance;
        bool found = false;
        var inv = Geometry.SafeInverse(direction);
        foreach (var c in Colliders)
        {
            if (!c.Participates || (c.isTrigger && !hitTriggers) || c == ignore) continue;
            var b = c.WorldBounds;
            if (!Geometry.RayBox(origin, inv, b.Min, b.Max, out float enter, out _) || enter > best) continue;
            if (c.RaycastShape(origin, direction, best, out float t, out var n) && t <= best)
            {
                best = t;
                hit = new RaycastHit(c, origin + direction * t, n, t);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider along the ray within <paramref name="maxDistance"/>, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        var origin = ray.Origin;
        var direction = ray.Direction;
        if (!PrepareCast(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        var hits = new List<RaycastHit>();
        var inv = Geometry.SafeInverse(direction);
        foreach (var c in Colliders)
        {
            if (!c.Participates || (c.isTrigger && !hitTriggers)) continue;
            var b = c.WorldBounds;
            if (!Geometry.RayBox(origin, inv, b.Min, b.Max, out float enter, out _) || enter > maxDistance) continue;
            if (c.RaycastShape(origin, direction, maxDistance, out float t, out var n))
                hits.Add(new RaycastHit(c, origin + direction * t, n, t));
        }
        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    /// <summary>
    /// The first collider that a sphere of <paramref name="radius"/> meets while moving from
    /// <paramref name="origin"/> along <paramref name="direction"/>; the hit's distance is how far the
    /// sphere's centre travelled, its point lies on the collider. Colliders the sphere overlaps at the
    /// start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        hit = default;
        if (!PrepareCast(ref direction, maxDistance) || !(radius >= 0f)) return false;
        float best = maxDistance;
        bool found = false;
        var inv = Geometry.SafeInverse(direction);
        var grow = new Vector3(radius);
        foreach (var c in Colliders)
        {
            if (!c.Participates || (c.isTrigger && !hitTriggers)) continue;
            var b = c.WorldBounds;
            if (!Geometry.RayBox(origin, inv, b.Min - grow, b.Max + grow, out float enter, out _) || enter > best) continue;
            if (c.SphereCastShape(origin, direction, radius, best, out float t, out var n) && t <= best)
            {
                best = t;
                hit = new RaycastHit(c, origin + direction * t - n * radius, n, t);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Colliders that overlap a sphere.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, bool hitTriggers = true)
    {
        var result = new List<Collider>();
        var box = new Bounds(center - new Vector3(radius), center + new Vector3(radius));
        foreach (var c in Colliders)
        {
            if (!c.Participates || (c.isTrigger && !hitTriggers)) continue;
            if (!BoundsOverlap(c.WorldBounds, box)) continue;
            if (c.OverlapsCapsule(center, center, radius)) result.Add(c);
        }
        return result;
    }

    /// <summary>
    /// The 2D collider that contains the world point (x, y); when several do, the one nearest the viewer
    /// (smallest z), then the one added last.
    /// </summary>
    public Collider2D? OverlapPoint2D(Vector2 point)
    {
        Collider2D? best = null;
        float bestZ = float.PositiveInfinity;
        foreach (var c in _colliders2D)
        {
            if (!c.Participates || !c.OverlapPoint(point)) continue;
            float z = c.Transform.Position.Z;
            if (z <= bestZ)
            {
                best = c;
                bestZ = z;
            }
        }
        return best;
    }

    private static bool PrepareCast(ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance >= 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    internal static bool BoundsOverlap(Bounds a, Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    // ----- the fixed step and the pointer -----

    /// <summary>One fixed step after the behaviours' physics steps: moves bodies, then sends trigger enter/leave events.</summary>
    internal void Step(float dt)
    {
        StepBodies(dt);
        _triggers.Update(Colliders);
    }

    /// <summary>Moves a character controller by <paramref name="motion"/>, sliding along what it meets; see <see cref="ControllerMover"/>.</summary>
    internal CollisionFlags MoveController(CharacterController cc, Vector3 motion) => _controllers.Move(cc, motion);

    /// <summary>Taps on colliders for the pointer the user interface did not take.</summary>
    internal void DispatchTaps(bool pointerTakenByUserInterface) => _taps.Dispatch(pointerTakenByUserInterface);

    /// <summary>The world ray under a screen point for taps: the one set for tests, else the main camera's; none without a camera.</summary>
    internal Ray? RayUnderPointer(Vector2 screen) =>
        PointerRay != null ? PointerRay(screen) : _render.MainCamera?.ScreenPointToRay(screen);

    /// <summary>Sends one moment to every enabled behaviour of a live, active object.</summary>
    internal void SendToBehaviours(SceneObject target, Action<BehaviourBase> hook, string moment) =>
        SendToBehaviours(target, static (b, h) => h(b), hook, moment);

    /// <summary>Sends one moment with one value to every enabled behaviour of a live, active object.</summary>
    internal void SendToBehaviours<TState>(SceneObject target, Action<BehaviourBase, TState> hook, TState state, string moment)
    {
        if (!target.Exists) return;
        // A copy that survives handlers adding or removing components (and nested sends).
        using var snapshot = ComponentSnapshot.Take(target);
        foreach (var c in snapshot.Span)
            if (c is BehaviourBase b && b.IsActiveAndEnabled)
                _world.Lifecycle.Call(b, hook, state, moment);
    }
}
