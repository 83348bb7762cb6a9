using SiteTour.Platform.Core;

namespace SiteTour.App.Video;

/// <summary>Passes press, hold and release on its own collider on to the transport's knob handling.</summary>
public class VideoScrubControl : Behaviour
{
    public SceneObject? videoPlayer;
    private VideoPlayerControl? videoPlayerScript;

    protected override void Start() => videoPlayerScript = videoPlayer!.GetComponent<VideoPlayerControl>();

    protected override void OnTapped() => videoPlayerScript!.KnobOnPressDown();

    protected override void OnTapDrag() => videoPlayerScript!.KnobOnDrag();

    protected override void OnTapReleased() => videoPlayerScript!.KnobOnRelease();
}
