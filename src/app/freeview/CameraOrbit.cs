namespace SiteTour.App.Freeview;

/// <summary>
/// A general orbit camera for a scene camera. Its orbit step runs every frame and again late in every
/// frame, so input and easing act twice per frame.
/// </summary>
public class CameraOrbit : OrbitCameraBase
{
    private protected override (float X, float Y) StartAngles() => (RightAxisAngle(), UpAxisAngle());

    private protected override float PanFactor => 0.003f;

    protected override void Update() => OrbitStep();

    protected override void LateUpdate() => OrbitStep();
}
