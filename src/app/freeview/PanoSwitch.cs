using SiteTour.App.I18n;
using SiteTour.Platform.Core;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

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

    /// <summary>The switch's label, which shows the look mode in force (marked with a dot).</summary>
    public TextLabel? label;

    private bool _status = true;
    private float _startYaw;
    private int? _labelLanguage = -1;
    private bool _labelStatus;

    /// <summary>True while gyroscope look is on.</summary>
    public bool Status => _status;

    protected override void Start()
    {
        _startYaw = gyro!.Transform.EulerAngles.Y;
        gyro.Attach();
    }

    /// <summary>Looks level along the scene's starting heading again, in either mode.</summary>
    [ContentName("recenter")]
    public void Recenter()
    {
        gyro?.Recenter(_startYaw);
        if (touch == null) return;
        touch.Transform.Rotation = Rotations.FromEuler(0f, _startYaw, 0f);
        touch.Init();
    }

    protected override void Update()
    {
        if (label == null) return;
        var language = Captions.LanguageOf(World);
        if (language == _labelLanguage && _status == _labelStatus) return;
        _labelLanguage = language;
        _labelStatus = _status;
        label.Text = _status ? Captions.Text(World, "pano.look-switch.tilt", "● TILT  ⇄  DRAG") : Captions.Text(World, "pano.look-switch.drag", "TILT  ⇄  DRAG ●");
    }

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
