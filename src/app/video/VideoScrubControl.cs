using SiteTour.Platform.Core;

namespace SiteTour.App.Video;

/// <summary>Passes press, hold and release on its own collider on to the transport's knob handling.</summary>
public class VideoScrubControl : Behaviour
{
    public SceneObject? videoPlayer;
    private VideoPlayerControl? _videoPlayerScript;

    protected override void Start() => _videoPlayerScript = videoPlayer!.GetComponent<VideoPlayerControl>();

    protected override void OnTapped() => _videoPlayerScript!.KnobOnPressDown();

    protected override void OnTapDrag() => _videoPlayerScript!.KnobOnDrag();

    protected override void OnTapReleased() => _videoPlayerScript!.KnobOnRelease();
}
