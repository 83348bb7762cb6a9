using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Physics;

/// <summary>How a force given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step.</summary>
    Force,
    /// <summary>A change of momentum, applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity, applied at once regardless of mass.</summary>
    VelocityChange,
    /// <summary>An acceleration, applied over the next fixed step regardless of mass.</summary>
    Acceleration,
}

/// <summary>
/// Moves its object under gravity, velocity and forces at every fixed step, resting on solid colliders
/// of objects without a body and of kinematic bodies. A kinematic body is moved only by its transform.
/// Its shape is the solid colliders on its object.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>The physics of this component's engine; set when the component joins its object.</summary>
    internal PhysicsWorld Physics { get; set; } = null!;

    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;

    /// <summary>World units per second; the body moves by it at every fixed step.</summary>
    public Vector3 velocity;

    /// <summary>Radians per second about the world axis.</summary>
    public Vector3 angularVelocity;

    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag;

    public float angularDrag = 0.05f;

    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;

    internal float SafeMass => mass > 1e-6f ? mass : 1e-6f;

    /// <summary>Adds a force (or, by mode, an impulse, velocity change or acceleration) through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * SafeMass; break;
            case ForceMode.Impulse: velocity += force / SafeMass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    /// <summary>Adds a force at a world point: it pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingTorque += torque * SafeMass; break;
            case ForceMode.Impulse: angularVelocity += torque / Inertia; break;
            case ForceMode.VelocityChange: angularVelocity += torque * SafeMass / Inertia; break;
        }
    }

    /// <summary>The object's position plus the centre of its colliders' bounds offset.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            var b = Physics.BodyBounds(this);
            return b?.Center ?? Transform.Position;
        }
    }

    /// <summary>Moment of inertia of a solid sphere as large as the body's bounds.</summary>
    internal float Inertia
    {
        get
        {
            var b = Physics.BodyBounds(this);
            float r = b is { } bb ? MathF.Max(0.05f, bb.Extents.Length()) : 0.5f;
            return 0.4f * SafeMass * r * r;
        }
    }
}
