using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.App.Freeview;

/// <summary>
/// The look-mode switch of a panorama view: the scene starts in gyroscope look; each toggle hands the
/// camera to the touch camera or back to the gyroscope, which takes the heading of that moment afresh.
/// </summary>
[ContentName("panoSwitch")]
public class PanoSwitch : Behaviour
{
    public GyroscopeCameraController? gyro;
    public TouchCamera? touch;
    private bool _status = true;

    /// <summary>True while gyroscope look is on.</summary>
    public bool Status => _status;

    protected override void Start() => gyro!.Attach();

    [ContentName("toggle")]
    public void Toggle()
    {
        if (_status)
        {
            gyro!.Detach();
            touch!.Toggle(true);
        }
        else
        {
            gyro!.Attach();
            touch!.Toggle(false);
        }
        _status = !_status;
    }
}
