using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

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

    private protected override bool ZoomsWithWheel => true;

    protected override void LateUpdate() => OrbitStep();
}
