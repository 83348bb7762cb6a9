using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Input;

/// <summary>
/// Turns its object (a camera) to follow the device's attitude while attached. Attaching switches the
/// gyroscope on and takes the device's heading of that moment as the reference: the camera keeps the
/// heading it has and turns from there as the device turns; the pitch follows the device directly. The
/// camera eases toward the attitude (<see cref="smoothing"/> per second), so sensor jitter does not shake it.
/// </summary>
public sealed class GyroscopeCameraController : BehaviourBase
{
    public float smoothing = 8f;

    private float _referenceYaw;
    private float _referencePitch;
    private float _baseYaw;

    /// <summary>The sensor this controller follows; set when it joins the engine.</summary>
    internal SimulatedGyroscope Gyroscope { get; set; } = null!;

    internal GameTime Clock { get; set; } = null!;

    public bool IsAttached { get; private set; }

    public void Attach()
    {
        Gyroscope.Enabled = true;
        _referenceYaw = Gyroscope.Yaw;
        _baseYaw = Transform.EulerAngles.Y;
        IsAttached = true;
    }

    public void Detach()
    {
        IsAttached = false;
        Gyroscope.Enabled = false;
    }

    /// <summary>
    /// Looks level along <paramref name="yaw"/> from now on, whichever way the device points at this
    /// moment: a new viewpoint opens looking ahead, not where the last one was left looking.
    /// </summary>
    public void Recenter(float yaw)
    {
        _referenceYaw = Gyroscope.Yaw;
        _referencePitch = Gyroscope.Pitch;
        _baseYaw = yaw;
        Transform.Rotation = Rotations.FromEuler(0f, yaw, 0f);
    }

    /// <summary>The rotation the camera heads for now.</summary>
    public Quaternion Goal => Rotations.FromEuler(Gyroscope.Pitch - _referencePitch, _baseYaw + Gyroscope.Yaw - _referenceYaw, 0f);

    protected internal override void LateUpdate()
    {
        if (!IsAttached) return;
        float t = 1f - MathF.Exp(-smoothing * Clock.DeltaTime);
        Transform.Rotation = Rotations.Slerp(Transform.Rotation, Goal, t);
    }

    protected internal override void OnDisable()
    {
        if (IsAttached) Detach();
    }
}
