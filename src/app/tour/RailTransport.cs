using SiteTour.App.I18n;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.App.Tour;

/// <summary>
/// The rail tour's transport row: colours the Play or the Pause control, whichever is in force, shows
/// the riding speed, and offers Slower and Faster controls beside the arrow keys. The arrow keys keep
/// their own unbounded steps; the on-screen controls stay between <see cref="MinSpeed"/> and
/// <see cref="MaxSpeed"/> and show themselves disabled at either end. Each press writes "speed "
/// and the new speed in steps to the log. The caption comes from the language table and follows a
/// change of language.
/// </summary>
public class RailTransport : Behaviour, IScaledDefaults
{
    public void ScaleDefaults(float unitsPerMetre)
    {
        Step *= unitsPerMetre;
        MinSpeed *= unitsPerMetre;
        MaxSpeed *= unitsPerMetre;
    }

    public CameraRails? Rails;
    public Graphic? PlayBackground;
    public Graphic? PauseBackground;
    public Color ActiveColor = new(0.60f, 0.42f, 0.12f);
    public Color IdleColor = new(0.24f, 0.40f, 0.53f);
    public TextLabel? SpeedLabel;
    public Selectable? SlowerControl;
    public Selectable? FasterControl;

    /// <summary>What one press of Slower or Faster changes the speed by (the arrow keys' step).</summary>
    public float Step = 0.01f;
    public float MinSpeed = 0.01f;
    public float MaxSpeed = 0.3f;

    /// <summary>The language-table key of the speed caption; "{0}" stands for the speed in steps.</summary>
    public string SpeedCaptionKey = "rail.speed";

    /// <summary>The caption without a table or a text for the key, e.g. "Speed 8".</summary>
    public const string DefaultSpeedCaption = "Speed {0}";

    private bool? _shownPaused;
    private float _shownSpeed = float.NaN;
    private int? _shownLanguage;

    [ContentName("slower")]
    public void Slower() => ChangeSpeed(-Step);

    [ContentName("faster")]
    public void Faster() => ChangeSpeed(Step);

    private void ChangeSpeed(float by)
    {
        if (Rails == null) return;
        // Whole steps, so that ten presses up and ten down come back to the same speed.
        float steps = MathF.Round((Rails.speed + by) / Step);
        Rails.speed = MathUtil.Clamp(steps * Step, MinSpeed, MaxSpeed);
        Log("speed " + TextForm.Number(MathF.Round(Rails.speed / Step)));
    }

    protected override void Update()
    {
        if (Rails == null) return;
        if (_shownPaused != Rails.paused)
        {
            _shownPaused = Rails.paused;
            if (PlayBackground != null) PlayBackground.Color = Rails.paused ? IdleColor : ActiveColor;
            if (PauseBackground != null) PauseBackground.Color = Rails.paused ? ActiveColor : IdleColor;
        }
        var language = Captions.LanguageOf(World);
        if (_shownSpeed != Rails.speed || _shownLanguage != language)
        {
            // Only when the speed or the language changes: the label's text is a new string.
            _shownSpeed = Rails.speed;
            _shownLanguage = language;
            if (SpeedLabel != null)
                SpeedLabel.Text = Captions.Text(World, SpeedCaptionKey, DefaultSpeedCaption)
                    .Replace("{0}", TextForm.Number(MathF.Round(Rails.speed / Step)), StringComparison.Ordinal);
            if (SlowerControl != null) SlowerControl.Interactable = Rails.speed > MinSpeed + Step / 2f;
            if (FasterControl != null) FasterControl.Interactable = Rails.speed < MaxSpeed - Step / 2f;
        }
    }
}
