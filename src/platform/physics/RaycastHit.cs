using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Physics;

/// <summary>Where a ray or sphere cast first met a collider. For a sphere cast the point lies on the collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The tag of the hit collider's object.</summary>
    public string Tag => Collider.SceneObject.Tag;

    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
