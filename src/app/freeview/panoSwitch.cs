using SiteTour.Platform;
using SiteTour.Platform.Input;

namespace SiteTour.App.Freeview;

/// <summary>
/// The look-mode switch of a panorama view: the scene starts in gyroscope look; each toggle hands the
/// camera to the touch camera or back to the gyroscope, which takes the heading of that moment afresh.
/// </summary>
public class panoSwitch : Behaviour
{
    public GyroscopeCameraController? gyro;
    public TouchCamera? touch;
    private bool _status = true;

    /// <summary>True while gyroscope look is on.</summary>
    public bool Status => _status;

    protected override void Start() => gyro!.Attach();

    public void toggle()
    {
        if (_status)
        {
            gyro!.Detach();
            touch!.toggle(true);
        }
        else
        {
            gyro!.Attach();
            touch!.toggle(false);
        }
        _status = !_status;
    }
}
