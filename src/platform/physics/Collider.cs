using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Physics;

/// <summary>
/// A solid (or, with <see cref="isTrigger"/>, a trigger volume) placed by its object's transform,
/// scale included. Ray casts, sphere casts, bodies, character controllers and trigger events use it.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The physics of this component's engine; set when the component joins its object.</summary>
    internal PhysicsWorld Physics { get; set; } = null!;

    /// <summary>A trigger reports overlaps (enter/leave) and is not solid for bodies and controllers.</summary>
    public bool isTrigger;

    /// <summary>A switched-off collider takes part in nothing and ends its overlaps.</summary>
    public bool enabled = true;

    private readonly TransformStamp _stamp = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _inverse = Matrix4x4.Identity;

    /// <summary>The rigid body on the same object, if any.</summary>
    public RigidBody? AttachedRigidBody => SceneObject.GetComponent<RigidBody>();

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds => WorldBounds;

    internal bool Participates => Exists && enabled && SceneObject.ActiveInHierarchy;

    internal Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    internal Matrix4x4 InverseWorld { get { Refresh(); return _inverse; } }

    private void Refresh()
    {
        if (_stamp.IsCurrent(Transform)) return;
        _world = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(_world, out _inverse)) _inverse = Matrix4x4.Identity;
        _stamp.Capture(Transform);
        OnPlacementChanged();
    }

    /// <summary>Lets shapes drop what they derived from the old placement.</summary>
    private protected virtual void OnPlacementChanged() { }

    internal abstract Bounds WorldBounds { get; }

    /// <summary>First entry of a world ray (unit direction) within maxDistance; a ray starting inside a solid primitive does not hit it.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>First contact of a sphere swept along a world ray; shapes the sphere touches at the start are not reported.</summary>
    internal abstract bool SphereCastShape(Vector3 origin, Vector3 dir, float radius, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>
    /// Adds contacts of the capsule around segment a–b (radius r) that are closer than r + skin.
    /// <paramref name="side"/> picks the side of a surface the segment passes through.
    /// </summary>
    internal abstract void CapsuleContacts(Vector3 a, Vector3 b, float radius, float skin, Vector3 side, List<Contact> contacts);

    /// <summary>Whether the capsule around segment a–b overlaps this collider.</summary>
    internal abstract bool OverlapsCapsule(Vector3 a, Vector3 b, float radius);

    /// <summary>Whether an oriented box overlaps this collider.</summary>
    internal abstract bool OverlapsBox(in Obb box);

    /// <summary>The world segment and radius of a round shape (sphere, capsule, controller); false for others.</summary>
    internal virtual bool TryGetCapsule(out Vector3 a, out Vector3 b, out float radius)
    {
        a = b = default;
        radius = 0f;
        return false;
    }

    internal virtual bool TryGetBox(out Obb box)
    {
        box = default;
        return false;
    }

    /// <summary>Largest factor by which the transform scales lengths.</summary>
    private protected static float MaxScale(Matrix4x4 m) => MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>A local-space normal in world space (inverse transpose), unit length.</summary>
    private protected Vector3 NormalToWorld(Vector3 localNormal) =>
        Geometry.SafeNormalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(InverseWorld)), Vector3.UnitY);
}
