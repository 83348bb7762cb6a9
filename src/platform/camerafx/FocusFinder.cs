using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Physics;

namespace SiteTour.Platform.CameraFx;

/// <summary>
/// Finds what a walker faces (a ray from eye height along its heading) and keeps the camera's eyes on it
/// while the head sways: the camera's local yaw is set so that the point stays straight ahead. Pitch and
/// roll are left to the walker's look, and the correction is absolute, so it never builds up.
/// </summary>
public sealed class FocusFinder
{
    private readonly Transform _camera;
    private readonly Transform _body;
    private readonly Vector3 _eyeOffset;

    public FocusFinder(Transform camera, Transform body, Vector3 cameraLocalPosition)
    {
        _camera = camera;
        _body = body;
        _eyeOffset = cameraLocalPosition;
    }

    public bool HasFocus { get; private set; }

    public Vector3 FocusPoint { get; private set; }

    /// <summary>Casts along the walker's heading up to <paramref name="maxDistance"/>, skipping <paramref name="own"/>.</summary>
    public void Find(PhysicsWorld physics, float maxDistance, Collider? own)
    {
        var origin = _body.Position + Vector3.Transform(_eyeOffset, _body.Rotation);
        HasFocus = physics.Raycast(origin, _body.Forward, out var hit, maxDistance, hitTriggers: false, ignore: own);
        if (HasFocus) FocusPoint = hit.Point;
    }

    /// <summary>Turns the camera (its local yaw only) toward the focus point.</summary>
    public void LookAtFocus()
    {
        if (!HasFocus) return;
        var local = _body.InverseTransformPoint(FocusPoint) - _camera.LocalPosition;
        if (local.X == 0f && local.Z <= 0f) return;
        float yaw = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
        var euler = _camera.LocalEulerAngles;
        _camera.LocalEulerAngles = new Vector3(euler.X, yaw, euler.Z);
    }
}
