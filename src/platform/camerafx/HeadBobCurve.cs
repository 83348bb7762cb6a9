using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.CameraFx;

/// <summary>
/// The head movement of a walker's camera: the camera sways sideways once and dips twice per stride.
/// The stride length grows with speed, so a faster walk bobs faster but not wildly.
/// </summary>
public sealed class HeadBobCurve
{
    /// <summary>Sideways sway either side, in world units.</summary>
    public float HorizontalAmount = 0.04f;

    /// <summary>Height of the bob, in world units.</summary>
    public float VerticalAmount = 0.05f;

    private Vector3 _origin;
    private float _interval = 1f;
    private float _cycle;

    /// <summary>Where the camera rests (its local position now) and the base stride length in world units.</summary>
    public void Setup(Transform camera, float interval)
    {
        _origin = camera.LocalPosition;
        _interval = interval > 0f && float.IsFinite(interval) ? interval : 1f;
        _cycle = 0f;
    }

    /// <summary>Where the stride stands, 0 to 1.</summary>
    public float Cycle => _cycle;

    /// <summary>Advances by <paramref name="speed"/> × <paramref name="seconds"/> along the stride and gives the camera's local position.</summary>
    public Vector3 DoHeadBob(float speed, float seconds)
    {
        if (float.IsFinite(speed) && speed > 0f && seconds > 0f)
            _cycle = (_cycle + speed * seconds / _interval) % 1f;
        float a = _cycle * 2f * MathF.PI;
        return _origin + new Vector3(MathF.Sin(a) * HorizontalAmount, -MathF.Abs(MathF.Sin(a)) * VerticalAmount, 0f);
    }
}
