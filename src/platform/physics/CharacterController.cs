using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Physics;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>Walkable ground (a surface no steeper than the slope limit).</summary>
    Below = 1,
    /// <summary>Walls and surfaces too steep to walk on.</summary>
    Sides = 2,
    /// <summary>A ceiling.</summary>
    Above = 4,
}

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it stops at solid colliders and slides along them,
/// climbs steps up to <see cref="stepOffset"/>, walks up slopes up to <see cref="slopeLimit"/> and is
/// blocked by steeper ones. It ignores its object's rotation and scale; <see cref="center"/> is an
/// offset from the object's position. Its capsule is also a collider for casts and triggers.
/// </summary>
public sealed class CharacterController : RoundCollider, IScaledDefaults
{
    public void ScaleDefaults(float unitsPerMetre)
    {
        radius *= unitsPerMetre;
        height *= unitsPerMetre;
        center *= unitsPerMetre;
        stepOffset *= unitsPerMetre;
        skinWidth *= unitsPerMetre;
    }

    public float radius = 0.5f;
    public float height = 2f;
    public Vector3 center;

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float slopeLimit = 45f;

    /// <summary>Highest step the controller climbs without jumping.</summary>
    public float stepOffset = 0.3f;

    /// <summary>Contacts closer than this count as touching.</summary>
    public float skinWidth = 0.01f;

    /// <summary>The flags of the last move.</summary>
    public CollisionFlags CollisionFlags { get; internal set; }

    /// <summary>Whether the last move touched walkable ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The movement of the last move divided by the frame (or fixed step) time.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units) as far as the colliders allow; calls
    /// <see cref="BehaviourBase.OnControllerHit"/> on the object's behaviours once per collider touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion) => Physics.MoveController(this, motion);

    internal float HalfSegment => MathF.Max(0f, MathF.Abs(height) * 0.5f - Radius);

    internal float Radius => MathF.Abs(radius);

    /// <summary>The capsule's segment if the object stood at <paramref name="position"/>.</summary>
    internal void SegmentAt(Vector3 position, out Vector3 a, out Vector3 b)
    {
        var c = position + center;
        var up = new Vector3(0f, HalfSegment, 0f);
        a = c - up;
        b = c + up;
    }

    private protected override void WorldCapsule(out Vector3 a, out Vector3 b, out float r)
    {
        SegmentAt(Transform.Position, out a, out b);
        r = Radius;
    }
}
