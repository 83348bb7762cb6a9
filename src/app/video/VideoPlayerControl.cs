/*
 * Keeps a bar and knob in step with a video, and turns presses and knob drags into play, pause and
 * seek. Each Update first draws the played fraction, then matches the buttons to the player, and
 * last tests a new press against the two buttons. The knob methods are called from outside in the
 * order press, drag, release: the press sets the limits that the other two calculate with. While a
 * drag runs or a seek settles, two flags stop Update from moving the bar and knob.
 */
using System.Collections;
using System.Numerics;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Media;
using SiteTour.Platform.UI;

namespace SiteTour.App.Video;

/// <summary>
/// Play/pause and a scrub knob for the video player on the same object, drawn in the world: the buttons
/// are found by a 2D point test under the pointer, the bar's length shows the played part, and releasing
/// the knob seeks and plays from the knob's place. The bar stops following for 2 s after a release.
/// </summary>
public class VideoPlayerControl : Behaviour, IAuthoredContract
{
    public SceneObject? btnPlay;
    public SceneObject? btnPause;
    [Required("\"knob\": \"Canvas/Transport/Knob\"")] public SceneObject? knob;
    [Required("\"progressBar\": \"Canvas/Transport/Bar\"")] public SceneObject? progressBar;
    public SceneObject? onboarding;
    internal TextLabel? knobText;
    internal float maxKnobValue;
    internal float newKnobX;
    internal float maxKnobX;
    internal float minKnobX;
    internal float knobPosY;
    /// <summary>
    /// Knob place as a fraction of the bar, 0 at its left end and 1 at its right; the seek
    /// multiplies it by the frame count.
    /// </summary>
    internal float simpleKnobValue;
    /// <summary>
    /// Serves both as the bar's full X scale and as the knob's travel in local units, so the two
    /// stay aligned.
    /// </summary>
    internal float progressBarWidth;
    internal bool knobIsDragging;
    internal bool videoIsJumping;
    internal bool videoIsPlaying;
    internal VideoPlayer? videoPlayer;

    /// <summary>Whether a press on the knob is held: from the press to the release, a drag belongs to the knob alone.</summary>
    public bool KnobHeld { get; private set; }

    protected override void Start()
    {
        knobPosY = knob!.Transform.LocalPosition.Y;
        videoPlayer = GetComponent<VideoPlayer>();
        btnPause!.SetActive(true);
        btnPlay!.SetActive(false);
        videoPlayer!.Frame = 100;
        progressBarWidth = 100.0f;
        knobText = knob.GetComponentInChildren<TextLabel>();
    }

    protected override void Update()
    {
        ulong count = videoPlayer!.FrameCount;
        // A frame count of 0 would make the division below meaningless, so bar and knob then stay
        // as they are.
        if (!knobIsDragging && !videoIsJumping && count != 0)
        {
            // Frame 100 of 400 gives 0.25; with a width of 100 the bar's scale becomes 25 and the
            // knob sits 25 right of the bar's X.
            float p = videoPlayer.Frame / (float)(double)count;
            var bar = progressBar!.Transform;
            bar.LocalScale = new Vector3(p * progressBarWidth, bar.LocalScale.Y, 0);
            knob!.Transform.LocalPosition = new Vector3(bar.LocalPosition.X + p * progressBarWidth, knob.Transform.LocalPosition.Y, 0);
        }
        // Paused or played by the other transport (the on-screen row), the buttons show it too.
        if (!KnobHeld && videoPlayer.IsPlaying != videoIsPlaying)
        {
            videoIsPlaying = videoPlayer.IsPlaying;
            btnPause!.SetActive(videoIsPlaying);
            btnPlay!.SetActive(!videoIsPlaying);
        }
        var input = Engine.Input;
        // A touch that began this frame takes precedence over the mouse for the position.
        bool touchDown = input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began;
        if (!touchDown && !input.GetMouseButtonDown(0)) return;
        var screen = touchDown ? input.GetTouch(0).Position : input.MousePosition;
        var world = Engine.Render.MainCamera!.ScreenToWorldPoint(new Vector3(screen, 0));
        var hit = Engine.Physics.OverlapPoint2D(new Vector2(world.X, world.Y));
        // Any new press hides the onboarding object, whether or not it hits a button.
        onboarding?.SetActive(false);
        if (hit != null && hit.Tag == btnPause!.Tag) BtnPlayVideo();
        if (hit != null && hit.Tag == btnPlay!.Tag)
        {
            Log("playBtn");
            BtnPlayVideo();
        }
    }

    public void KnobOnPressDown()
    {
        KnobHeld = true;
        // Pauses for the whole hold; the release plays again even if the video was paused before
        // the press.
        VideoStop();
        minKnobX = progressBar!.Transform.LocalPosition.X;
        maxKnobX = progressBar.Transform.LocalPosition.X + progressBarWidth;
    }

    public void KnobOnDrag()
    {
        knobIsDragging = true;
        videoIsJumping = true;
        var pointer = Engine.Input.MousePosition;
        var world = Engine.Render.MainCamera!.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 0));
        knob!.Transform.Position = new Vector3(world.X, world.Y, 0);
        // The world position is read back as a local one because the limits are in the bar's local
        // coordinates; knob and bar therefore need the same parent space.
        newKnobX = knob.Transform.LocalPosition.X;
        if (newKnobX > maxKnobX) newKnobX = maxKnobX;
        if (newKnobX < minKnobX) newKnobX = minKnobX;
        knob.Transform.LocalPosition = new Vector3(newKnobX, knobPosY, 0);
        CalcKnobSimpleValue();
        var bar = progressBar!.Transform;
        bar.LocalScale = new Vector3(simpleKnobValue * progressBarWidth, bar.LocalScale.Y, 0);
        if (knobText != null) knobText.Text = TextForm.Number(simpleKnobValue);
    }

    public void KnobOnRelease()
    {
        KnobHeld = false;
        knobIsDragging = false;
        CalcKnobSimpleValue();
        VideoPlay();
        VideoJump();
        StartRoutine(DelayedSetVideoIsJumpingToFalse());
    }

    private void BtnPlayVideo()
    {
        // Relies on Update having matched this flag to the player earlier in the same frame.
        if (videoIsPlaying) VideoStop();
        else VideoPlay();
    }

    private void VideoPlay()
    {
        videoIsPlaying = true;
        videoPlayer!.Play();
        btnPause!.SetActive(true);
        btnPlay!.SetActive(false);
    }

    private void VideoStop()
    {
        videoIsPlaying = false;
        videoPlayer!.Pause();
        btnPause!.SetActive(false);
        btnPlay!.SetActive(true);
    }

    /// <summary>
    /// The cast drops the fraction: 0.5 of 401 frames seeks to frame 200.
    /// </summary>
    private void VideoJump() => videoPlayer!.Frame = (long)(simpleKnobValue * (float)videoPlayer.FrameCount);

    private void CalcKnobSimpleValue()
    {
        maxKnobValue = maxKnobX - minKnobX;
        // Needs an earlier press, since the limits are both 0 until then. With limits -50 and 50,
        // a knob at 0 gives 50 / 100 = 0.5.
        simpleKnobValue = (knob!.Transform.LocalPosition.X - minKnobX) / maxKnobValue;
    }

    private IEnumerator DelayedSetVideoIsJumpingToFalse()
    {
        // Until this wait ends, Update leaves the bar and knob where the drag put them.
        yield return new WaitSeconds(2.0f);
        videoIsJumping = false;
    }

    /// <summary>The transport drives the video player on its own object.</summary>
    public void CheckContract(ContractCheck check)
    {
        // Start and Update use the player without a null check, so a missing one is reported here.
        if (GetComponent<VideoPlayer>() == null) check.Problem("VideoPlayerControl drives a VideoPlayer on the same object; add one");
    }
}
