using System.Globalization;
using SiteTour.App.I18n;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.App.Shell;

/// <summary>
/// The kiosk's way back to the start. After <see cref="timeoutSeconds"/> without any input it shows a
/// countdown ("Returning to the start in 10…") that any input cancels; when the countdown runs out it
/// loads <see cref="homeScene"/> in the language the run started in. Off while the timeout is 0. After a
/// return it waits for the next visitor's first input before it counts again, and the visitor session (if
/// any) starts afresh, so the next visitor sees the onboarding. Lives across scene loads.
/// </summary>
public class IdleReturn : Behaviour, ITextKeys
{
    public const string DefaultCaption = "Returning to the start in {0}…";

    /// <summary>Seconds without input before the countdown; 0 turns the kiosk return off.</summary>
    public float timeoutSeconds;
    public float countdownSeconds = 10f;
    [BuildIndex] public int homeScene = 1;

    /// <summary>The countdown overlay, shown while counting down.</summary>
    public SceneObject? countdown;
    public Text? countdownLabel;

    /// <summary>The language-table key of the caption; "{0}" stands for the seconds left.</summary>
    public string captionKey = "idle.countdown";

    public IEnumerable<(string Field, string Key)> TextKeys() { yield return (nameof(captionKey), captionKey); }

    private float _idle;
    private bool _armed;
    private int _shownSeconds = -1;

    protected override void OnCreate() => Engine.KeepAlive(SceneObject);

    protected override void Start() => countdown?.SetActive(false);

    protected override void Update()
    {
        if (timeoutSeconds <= 0f) return;
        if (Engine.Input.AnyActivity)
        {
            _idle = 0f;
            _armed = true;
            ShowCountdown(false);
            return;
        }
        if (!_armed) return;
        _idle += Engine.Time.UnscaledDeltaTime;
        if (_idle < timeoutSeconds) return;
        float left = timeoutSeconds + countdownSeconds - _idle;
        if (left > 0f)
        {
            ShowCountdown(true);
            SetCaption((int)MathF.Ceiling(left));
            return;
        }
        ShowCountdown(false);
        _idle = 0f;
        _armed = false;
        Log("idle: back to the start");
        Engine.Visits.EndSession();
        VisitorSession.Of(Engine)?.NewVisitor();
        if (LanguageTable.Of(World) is { } table) table.SetLanguage(table.StartLanguageId);
        Engine.Scenes.Load(homeScene);
    }

    private void ShowCountdown(bool show)
    {
        if (!show) _shownSeconds = -1;
        if (countdown != null && countdown.ActiveSelf != show) countdown.SetActive(show);
    }

    private void SetCaption(int seconds)
    {
        if (seconds == _shownSeconds || countdownLabel == null) return;
        _shownSeconds = seconds;
        var caption = LanguageTable.Of(World)?.GetText(captionKey) ?? DefaultCaption;
        countdownLabel.Text = caption.Replace("{0}", seconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
