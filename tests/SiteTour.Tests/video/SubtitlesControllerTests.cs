/*
 * Drives a SubtitlesController inside a VideoRig and checks the label text, slider value, player
 * time, graphics and log lines that result. Each test builds its own rig and runs one frame before
 * it acts on the controller. It then sets a time, a slider value or scripted input and runs
 * further frames where the result depends on the controller's frame step. Several tests compare
 * the whole list of log lines, so an extra line or a changed order fails them too.
 */
using SiteTour.Platform.Math;
using System.Numerics;
using SiteTour.App.Video;
using SiteTour.Tests.Freeview;

namespace SiteTour.Tests.Video;

public class SubtitlesControllerTests
{
    /// <summary>
    /// The cues cover 1 to 2 s and 2.5 to 4 s, with a half-second gap between them and free time
    /// before and after.
    /// </summary>
    private const string TwoCues = "1\n00:00:01,000 --> 00:00:02,000\nOne\n\n2\n00:00:02,500 --> 00:00:04,000\nTwo\n";
    /// <summary>
    /// The cue written first starts later and lies wholly inside the other: at 3.25 s both cover
    /// the time, at 2 s just the second does.
    /// </summary>
    private const string OutOfOrder = "1\n00:00:03,000 --> 00:00:03,500\nLate\n\n2\n00:00:01,000 --> 00:00:05,000\nEarly\n";
    private const string AtZero = "1\n00:00:00,000 --> 00:00:01,000\nZero\n";

    /// <summary>In scrub mode the cues follow the video's time while it is paused, so each time can be set and read.</summary>
    private static string LabelAt(VideoRig rig, double seconds)
    {
        // The frame after the new time lets the controller see it; reading the label without that
        // frame would give the text of the previous time.
        rig.Player.Time = seconds;
        rig.Run();
        return rig.Label.Text;
    }

    /// <summary>
    /// Both ends of a cue count as inside it: 1.0 and 2.0 both show One. Where two cues overlap, at
    /// 3.25 s, Early is expected although Late also covers that time.
    /// </summary>
    [Theory]
    [InlineData(TwoCues, 0.5, "")]
    [InlineData(TwoCues, 1.0, "One")]
    [InlineData(TwoCues, 2.0, "One")]
    [InlineData(TwoCues, 2.5, "Two")]
    [InlineData(TwoCues, 3.9, "Two")]
    [InlineData(TwoCues, 4.5, "")]
    [InlineData(OutOfOrder, 3.25, "Early")]
    [InlineData(OutOfOrder, 2.0, "Early")]
    [InlineData(AtZero, 0.0, "Zero")]
    public void The_label_shows_the_cue_for_the_video_time(string srt, double seconds, string shown)
    {
        using var rig = new VideoRig();
        rig.Run();
        rig.Subtitles.PlaybackState(true);
        rig.Subtitles.SetSubtitles(VideoRig.Srt(srt));
        // A text that parses puts "ready" in the label at once, before any frame. The next frame
        // has to replace it, which the cases expecting an empty label prove.
        Assert.Equal("ready", rig.Label.Text);

        Assert.Equal(shown, LabelAt(rig, seconds));
        // The clip lasts 10 s, so 2.5 s must put the slider at 0.25.
        Assert.Equal((float)(seconds / 10), rig.Slider.Value, 4);
    }

    [Fact]
    public void Scrubbing_while_paused_moves_the_subtitle_with_the_slider()
    {
        using var rig = new VideoRig();
        rig.Run();
        rig.Subtitles.SetSubtitles(VideoRig.Srt(TwoCues));
        // The pause falls inside the first cue, so Two and the later empty label can come from
        // nothing but the slider.
        rig.Player.Time = 1.5;
        rig.Run();
        rig.Player.Pause();
        rig.Run();

        rig.Subtitles.SetScrub(true);
        rig.Slider.Value = 0.3f;   // 3 s of the 10 s clip
        rig.Run();
        Assert.Equal("Two", rig.Label.Text);
        // A twentieth of the clip is 0.5 s, before the first cue, which checks that scrubbing
        // backwards clears the text as well.
        rig.Slider.Value = 0.05f;
        rig.Run();
        Assert.Equal("", rig.Label.Text);
    }

    [Fact]
    public void A_malformed_text_keeps_its_first_cues_logs_the_asset_and_line_and_never_says_ready()
    {
        using var rig = new VideoRig();
        rig.Run();
        rig.Subtitles.PlaybackState(true);
        var asset = VideoRig.Srt("1\n00:00:01,000 --> 00:00:02,000\nOne\n\n2\n00:00:02.500 --> 00:00:04,000\nTwo\n");

        var log = rig.LogOf(() => rig.Subtitles.SetSubtitles(asset));

        Assert.Equal("", rig.Label.Text);
        Assert.Contains(log, l => l.StartsWith("error: subtitles", StringComparison.Ordinal) && l.Contains("line 6"));
        // 3.0 s is past the written end of the first cue, yet One is expected here. The case pins
        // what a malformed text leaves behind, unlike TwoCues, where the label is empty after the
        // last cue.
        Assert.Equal("One", LabelAt(rig, 3.0));
    }

    [Fact]
    public void A_player_without_a_clip_leaves_the_slider_at_the_start_instead_of_not_a_number()
    {
        using var rig = new VideoRig();
        // The clip goes before the first frame, so the controller never runs a step with one.
        rig.Player.Clip = null;
        rig.Run();
        rig.Subtitles.PlaybackState(true);
        rig.Subtitles.SetSubtitles(VideoRig.Srt(TwoCues));

        var log = rig.LogOf(() => rig.Run(3));

        // Dividing a zero time by a zero length gives NaN, and NaN does not equal 0, so this line
        // would catch it reaching the slider.
        Assert.Equal(0f, rig.Slider.Value);
        Assert.DoesNotContain(log, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Equal("", rig.Label.Text);
    }

    [Fact]
    public void Without_an_asset_the_label_stays_empty_for_the_whole_video()
    {
        using var rig = new VideoRig();
        rig.Run();
        rig.Subtitles.SetSubtitles(VideoRig.Srt(TwoCues));
        // Passing null after a real asset must drop the cues already loaded, not merely add none.
        rig.Subtitles.SetSubtitles(null);
        rig.Player.Play();
        // Fifty frames of 0.1 s play 5 s, which passes through both cue times of the asset that
        // was taken away.
        for (int i = 0; i < 50; i++)
        {
            rig.Run();
            Assert.Equal("", rig.Label.Text);
        }
    }

    [Fact]
    public void The_pause_button_flips_between_play_and_pause()
    {
        using var rig = new VideoRig();
        rig.Run();
        rig.Player.Play();

        rig.Subtitles.PausePlay();
        Assert.False(rig.Player.IsPlaying);
        // The button names what the next press will do, so a paused film reads PLAY. Assert.Same
        // compares references, because the two sprites have the same size.
        Assert.Equal("PLAY", rig.PauseLabel.Text);
        Assert.Same(rig.Subtitles.playGraphic, rig.PauseImage.Sprite);

        rig.Subtitles.PausePlay();
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal("PAUSE", rig.PauseLabel.Text);
        Assert.Same(rig.Subtitles.pauseGraphic, rig.PauseImage.Sprite);
    }

    /// <summary>
    /// The limit itself belongs to the wide side: at 1800 the label keeps the 40 points the rig
    /// gave it.
    /// </summary>
    [Theory]
    [InlineData(1799, 30f)]
    [InlineData(1800, 40f)]
    public void Screens_under_1800_pixels_get_a_30_point_label(int width, float size)
    {
        using var rig = new VideoRig(width);
        rig.Run();
        Assert.Equal(size, rig.Label.FontSize);
    }

    [Fact]
    public void One_finger_dragging_anywhere_scrubs_and_a_resting_finger_only_logs_run()
    {
        using var rig = new VideoRig();
        rig.Run();
        rig.Subtitles.PlaybackState(true);
        // The press gets a frame of its own, so that the next frame has an earlier position to
        // measure the 50 px movement from.
        rig.Input.Next(w => { w.MouseMove(new Vector2(600, 300)); w.MouseButton(0, true); });
        rig.Run();

        rig.Input.Next(w => w.MouseMove(new Vector2(650, 300)));
        var drag = rig.LogOf(() => rig.Run());

        Assert.Equal(new[] { "run", "touch (50.0, 0.0)", "set time 5" }, drag);
        Assert.Equal(0.5f, rig.Slider.Value, 5);
        Assert.Equal(5.0, rig.Player.Time, 5);
        Assert.False(rig.Onboarding.ActiveSelf);

        // No new input is queued, so the button is still down but has not moved; a step that acted
        // on position rather than movement would fail here.
        var rest = rig.LogOf(() => rig.Run());
        Assert.Equal(new[] { "run" }, rest);
        Assert.Equal(0.5f, rig.Slider.Value, 5);
    }

    [Fact]
    public void Holding_the_slider_moves_the_video_and_empties_the_label()
    {
        using var rig = new VideoRig();
        rig.Run();
        rig.Subtitles.SetSubtitles(VideoRig.Srt(TwoCues));
        rig.Player.Play();
        Assert.Equal(new[] { "set state True" }, rig.LogOf(() => rig.Subtitles.SetScrub(true)));
        Assert.True(rig.Onboarding.ActiveSelf);

        // A quarter of the clip is 2.5 s, the very start of Two, so the empty label shows that
        // holding the slider suppresses a cue that would otherwise be due.
        rig.Slider.Value = 0.25f;
        rig.Run();

        Assert.Equal(2.5, rig.Player.Time, 5);
        Assert.Equal("", rig.Label.Text);
        Assert.False(rig.Onboarding.ActiveSelf);
    }

    /// <summary>
    /// The expected value is the start plus pixels divided by three screen widths: 1280 px wide
    /// gives a divisor of 3840, 640 gives 1920. In the last case 0.9 + 0.333 would be 1.233, which
    /// ends at 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 1280f, 0.1f, 0.1f + 1f / 3f)]     // across the whole screen: a third of the clip
    [InlineData(1280, 40f, 0.5f, 0.5f + 40f / 3840f)]   // 40 px at 1280 wide: about 1 %
    [InlineData(640, -64f, 0.5f, 0.5f - 64f / 1920f)]   // leftward, on a narrower screen
    [InlineData(1280, 1280f, 0.9f, 1f)]                 // the slider clamps
    public void Shift_time_moves_a_third_of_the_drags_share_of_the_screen_width_and_logs_before(int width, float pixels, float from, float expected)
    {
        using var rig = new VideoRig(screenWidth: width);
        rig.Run();
        rig.Slider.Value = from;

        var log = rig.LogOf(() => rig.Subtitles.ShiftTime(pixels));

        // The second line carries the slider's old value, so the log has to be written before the
        // slider is moved.
        Assert.Equal(new[] { TextForm.Number(pixels), "set slider " + TextForm.Number(from) }, log);
        Assert.Equal(expected, rig.Slider.Value, 5);
    }

    [Fact]
    public void The_drag_controller_runs_late_on_one_finger_only()
    {
        using var rig = new VideoRig();
        var drag = rig.Engine.CreateObject("Drag").AddComponent<VideoDragController>();
        drag.controller = rig.Subtitles;
        rig.Run();
        rig.Input.Next(w => { w.Finger(0, new Vector2(600, 300), true); w.Finger(1, new Vector2(700, 300), true); });
        rig.Run();
        rig.Input.Next(w => { w.Finger(0, new Vector2(610, 300), true); w.Finger(1, new Vector2(720, 300), true); });
        Assert.DoesNotContain("run", rig.LogOf(() => rig.Run()));

        // Both fingers are lifted for a frame so that the next touch starts afresh and its
        // movement is not measured from the two-finger drag.
        rig.Input.Next(w => { w.Finger(0, Vector2.Zero, false); w.Finger(1, Vector2.Zero, false); });
        rig.Run();
        rig.Input.Next(w => w.Finger(0, new Vector2(600, 300), true));
        rig.Run();
        rig.Input.Next(w => w.Finger(0, new Vector2(603, 300), true));
        var log = rig.LogOf(() => rig.Run());

        // The controller's own step carries the slider to the video (the drag scrub moves the slider), then
        // the late shift adds 3 px of a 1280 px screen, a third of it.
        Assert.Equal(new[] { "run", "touch (3.0, 0.0)", "set time 0", "run", "touch (3.0, 0.0)", "3", "set slider 0" }, log);
        // The shift is about 0.00078, so six decimals are compared to tell it from a slider that
        // never moved.
        Assert.Equal(3f / 3840f, rig.Slider.Value, 6);
    }
}
