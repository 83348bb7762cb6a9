using SiteTour.App.Freeview;
using SiteTour.App.I18n;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Media;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.App.Video;

/// <summary>
/// Shows the subtitle cue for the video's time, keeps the time slider in step with the video, scrubs
/// when the slider is held or one finger drags anywhere, switches between playback controls and the
/// scrub hint, and toggles play and pause from its button.
/// </summary>
[ContentName("subtitlesController")]
public class SubtitlesController : Behaviour, IAuthoredContract, ILoadValidation
{
    [Required("\"m_videoSlider\": \"Canvas/Transport/Bar#Slider\"")] public Slider? m_videoSlider;
    public Button? pause;
    public SceneObject? controls;
    public SceneObject? playControl;
    public Sprite? pauseGraphic;
    public Sprite? playGraphic;
    public SceneObject? onboarding;
    internal VideoPlayer? videoClip;
    [Required("\"m_txtSubtitles\": \"Canvas/Subtitles#Text\"")] public TextLabel? m_txtSubtitles;
    internal TextAsset? m_subtitlesText;

    /// <summary>The band behind the subtitle, drawn only while there is a subtitle to read on it.</summary>
    public Graphic? backing;

    // What the pause button shows now: authored as "PAUSE", for a video that plays.
    private bool _shownPlaying = true;
    public float dragRate = 100.0f;
    internal bool scrubMode;

    private List<SubtitleEntry> _subtitles = new();
    private bool _isScrubbing;
    private VideoPlayerControl? _transport;

    /// <summary>
    /// Set by a videoDragController that scrubs this controller: its late shift is then the one-finger
    /// scrub, and this controller's own one-finger step only carries the slider to the video's time.
    /// </summary>
    internal bool ShiftedByDrag { get; set; }

    /// <summary>Whether the finger's drag began on the time slider or on the transport's knob, which then moves alone.</summary>
    internal bool DragOnTransport =>
        m_videoSlider is { CurrentState: SelectionState.Pressed } || _transport is { KnobHeld: true };

    public IEnumerable<string> Validate(Resources resources) => SubtitleCheck.Problems(resources, m_subtitlesText);

    protected override void Start()
    {
        videoClip = GetComponent<VideoPlayer>();
        _transport = GetComponent<VideoPlayerControl>();
        if (Engine.Render.ScreenWidth < 1800) m_txtSubtitles!.FontSize = 30;
    }

    /// <summary>Replaces the cue table from <paramref name="subs"/>; without an asset the table is empty and the label stays empty.</summary>
    [ContentName("setSubtitles")]
    public void SetSubtitles(TextAsset? subs)
    {
        m_txtSubtitles!.Text = "";
        if (subs != null)
        {
            m_subtitlesText = subs;
            LoadSubtitles();
        }
        else _subtitles = new List<SubtitleEntry>();
    }

    public void PlaybackState(bool scrub)
    {
        if (scrub)
        {
            scrubMode = true;
            Log("set playback state" + TextForm.Of(playControl));
            controls!.SetActive(false);
            onboarding!.SetActive(true);
        }
        else
        {
            onboarding!.SetActive(false);
            controls!.SetActive(true);
            scrubMode = false;
        }
    }

    [ContentName("setScrub")]
    public void SetScrub(bool state)
    {
        _isScrubbing = state;
        onboarding!.SetActive(state);
        Log("set state " + TextForm.Bool(state));
    }

    /// <summary>Pauses or plays; the button's label ("PLAY", "PAUSE" in the language table's words) names what the next press does.</summary>
    [ContentName("pausePlay")]
    public void PausePlay()
    {
        if (videoClip!.IsPlaying) videoClip.Pause();
        else videoClip.Play();
        ShowTransport(videoClip.IsPlaying);
    }

    /// <summary>The pause button names what its next press does: "PLAY" while paused, "PAUSE" while playing.</summary>
    private void ShowTransport(bool playing)
    {
        _shownPlaying = playing;
        var label = pause!.SceneObject.GetComponentInChildren<TextLabel>();
        var image = pause.SceneObject.GetComponentInChildren<Image>();
        if (label != null) label.Text = playing ? Captions.Text(World, "video.pause", "PAUSE") : Captions.Text(World, "video.play", "PLAY");
        if (image != null) image.Sprite = playing ? pauseGraphic : playGraphic;
    }

    /// <summary>
    /// Moves the slider by a drag's horizontal pixels as a share of the screen's width, a third of it: a
    /// drag across the whole screen moves a third of the clip.
    /// </summary>
    [ContentName("shiftTime")]
    public void ShiftTime(float velocity)
    {
        if (Traces)
        {
            Log(TextForm.Number(velocity));
            Log("set slider " + TextForm.Number(m_videoSlider!.Value));
        }
        m_videoSlider!.Value = velocity / (3f * ScreenWidth()) + m_videoSlider.Value;
    }

    private float ScreenWidth() => System.Math.Max(1, Engine.Render.ScreenWidth);

    private void LoadSubtitles()
    {
        var result = SrtReader.Read(m_subtitlesText!.Text);
        _subtitles = result.Entries;
        if (result.Error != null)
        {
            // The cues before the fault stay; the label is left empty rather than saying "ready".
            Engine.Log.Error(ProblemText.Cap($"subtitles '{m_subtitlesText.Path}', line {result.ErrorLine}: {result.Error}"));
            return;
        }
        m_txtSubtitles!.Text = "ready";
    }

    /// <summary>Shows the text of the last entry, in table order, whose time is at or before <paramref name="position"/> milliseconds.</summary>
    private void UpdateSubtitles(int position)
    {
        float at = position;
        string? shown = null;
        foreach (var entry in _subtitles)
            if (entry.Time <= at) shown = entry.Text;
        // Set once, with the text the walk ends on, so the label is not laid out again for every earlier cue.
        if (shown != null) m_txtSubtitles!.Text = shown;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 1)
        {
            Log("run");
            var touch = input.GetTouch(0);
            if (touch.Phase != TouchPhase.Moved || DragOnTransport) return;
            TouchLogic.Of(World).Calculate(input);
            if (Traces) Log("touch " + TextForm.Vector(touch.DeltaPosition));
            if (!ShiftedByDrag) m_videoSlider!.Value = m_videoSlider.Value + touch.DeltaPosition.X / dragRate;
            SetVideoTimeFromSlider();
            onboarding!.SetActive(false);
            if (videoClip is { IsPlaying: false }) UpdateSubtitles((int)(videoClip.Time * 1000));
            return;
        }
        if (videoClip == null) return;
        if (!(videoClip.IsPlaying || scrubMode))
        {
            // Paused, the subtitle still goes with a scrub: the cue at the new place, not the one paused on.
            if (_isScrubbing)
            {
                SetVideoTimeFromSlider();
                UpdateSubtitles((int)(videoClip.Time * 1000));
            }
            return;
        }
        if (_isScrubbing)
        {
            m_txtSubtitles!.Text = "";
            SetVideoTimeFromSlider();
            onboarding!.SetActive(false);
        }
        else
        {
            double length = videoClip.Length;
            // A clip without length has no position to show; the slider stays at the start.
            m_videoSlider!.Value = length > 0 ? (float)(videoClip.Time / length) : 0f;
            UpdateSubtitles((int)(videoClip.Time * 1000));
        }
    }

    protected override void LateUpdate()
    {
        if (backing != null && m_txtSubtitles != null) backing.Enabled = m_txtSubtitles.Text.Length > 0;
        // Paused or played by the other transport (the one drawn in the world), the button follows.
        if (pause != null && videoClip != null && videoClip.IsPlaying != _shownPlaying) ShowTransport(videoClip.IsPlaying);
    }

    private void SetVideoTimeFromSlider()
    {
        double time = videoClip!.Length * m_videoSlider!.Value;
        videoClip.Time = time;
        if (Traces) Log("set time " + TextForm.Number(time));
    }

    /// <summary>The subtitles follow the video player on their own object.</summary>
    public void CheckContract(ContractCheck check)
    {
        if (GetComponent<VideoPlayer>() == null) check.Problem("subtitlesController follows a VideoPlayer on the same object; add one");
    }
}
