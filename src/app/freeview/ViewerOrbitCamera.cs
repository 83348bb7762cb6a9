using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.App.Freeview;

/// <summary>
/// The orbit camera of the 3D object viewer. The wheel zooms the find; its pan grows with the orbit
/// distance, and the viewer clears the pan and the zoom with <see cref="ResetCamera"/> when it closes,
/// so the next find opens whole.
/// </summary>
public class ViewerOrbitCamera : OrbitCameraBase
{
    private protected override (float X, float Y) StartAngles()
    {
        var euler = Transform.EulerAngles;
        return (euler.Y + RightAxisAngle(), euler.X + UpAxisAngle());
    }

    private protected override float PanFactor => panSpeed * _currentDistance;

    private protected override void Panned()
    {
        if (Traces) Log("dist" + TextForm.Vector(targetOffset));
    }

    private protected override void Placed(Vector3 placedAt)
    {
        if (Traces) Log("update " + TextForm.Vector(targetOffset) + " - " + TextForm.Vector(placedAt));
    }

    /// <summary>Clears the pan offset and the zoom; the next step places the camera on its orbit at once.</summary>
    [ContentName("resetCamera")]
    public void ResetCamera()
    {
        targetOffset = Vector3.Zero;
        ResetDistance();
    }

    // The share of the view's height a find's largest extent takes when it opens: small finds come close
    // enough to be seen, large ones stay clear of the title and description in the top corner.
    private const float FindShare = 0.25f;

    /// <summary>
    /// Opens on a find of these bounds at the distance where it takes <see cref="FindShare"/> of the view's
    /// height (within the zoom limits), and makes that the distance a reset comes back to.
    /// </summary>
    public void Frame(Bounds find)
    {
        var camera = GetComponent<Camera>();
        float extent = MathF.Max(find.Size.X, MathF.Max(find.Size.Y, find.Size.Z));
        if (camera == null || extent <= 0f) return;
        float halfHeight = MathF.Tan(camera.FieldOfView * Rotations.Deg2Rad * 0.5f);
        _framed = System.Math.Clamp(extent / (2f * FindShare * halfHeight), minDistance, maxDistance);
        KeepFraming();
    }

    // The distance the last find was framed at; opening the viewer measures the distance from where the
    // camera was left, so the framing is put back after that.
    private float? _framed;

    private void KeepFraming()
    {
        if (_framed is not { } framed) return;
        distance = framed;
        ResetCamera();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        KeepFraming();
    }

    protected override void Start()
    {
        base.Start();
        KeepFraming();
    }

    private protected override bool ZoomsWithWheel => true;

    protected override void LateUpdate() => OrbitStep();
}
