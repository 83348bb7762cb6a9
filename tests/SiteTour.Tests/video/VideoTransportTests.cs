/*
 * Checks the play and pause buttons, the progress bar and the draggable knob that
 * VideoPlayerControl runs in the world, together with the player they steer. The nested Transport
 * adds these objects to a VideoRig and runs the first frame. Some tests then call the knob's
 * press, drag and release steps directly, in that order; others send pointer input and let the
 * colliders find the target. Positions are given in world units and turned into pixels by
 * VideoRig.ScreenOf.
 */
using System.Numerics;
using SiteTour.App.Video;
using SiteTour.Platform.Core;
using SiteTour.Platform.Physics;
using SiteTour.Tests.Freeview;

namespace SiteTour.Tests.Video;

public class VideoTransportTests
{
    /// <summary>
    /// The rig's player with a transport: a bar and knob under one parent scaled 0.08 (the bar's 100 local
    /// units span world x −4..4 at y −3), play and pause buttons with 2D colliders above it.
    /// </summary>
    private sealed class Transport : IDisposable
    {
        public readonly VideoRig Rig = new();
        public readonly VideoPlayerControl Control;
        public readonly SceneObject Bar, Knob, Play, PauseButton, Hint;

        /// <summary>
        /// The tags are parameters so that a test can give both buttons the same one.
        /// </summary>
        public Transport(string playTag = "PlayButton", string pauseTag = "PauseButton")
        {
            var e = Rig.Engine;
            var parent = e.CreateObject("Transport");
            parent.Transform.LocalScale = new Vector3(0.08f, 0.08f, 1);
            Bar = e.CreateObject("Bar", parent);
            // Under the parent's scale this is world (-4, -3), the bar's left end. One local unit
            // is one percent of the film, so the bar's X scale and the knob's distance from -50
            // both read as a percentage.
            Bar.Transform.LocalPosition = new Vector3(-50, -37.5f, 0);
            Knob = e.CreateObject("Knob", parent);
            Knob.Transform.LocalPosition = new Vector3(-50, -37.5f, 0);
            // With the parent's 0.08 this makes the knob's world scale 0.48.
            Knob.Transform.LocalScale = new Vector3(6, 6, 1);
            Knob.AddComponent<BoxCollider>();
            Knob.AddComponent<VideoScrubControl>().videoPlayer = Rig.Screen;
            Play = Button("Play", playTag, new Vector3(-2, 2, 0));
            PauseButton = Button("Pause", pauseTag, new Vector3(2, 2, 0));
            Hint = e.CreateObject("Hint");
            Control = Rig.Screen.AddComponent<VideoPlayerControl>();
            Control.btnPlay = Play;
            Control.btnPause = PauseButton;
            Control.knob = Knob;
            Control.progressBar = Bar;
            Control.onboarding = Hint;
            // The references are all set by now, so the control's first step finds them and the
            // tests start from a settled state.
            Rig.Run();
        }

        private SceneObject Button(string name, string tag, Vector3 at)
        {
            var o = Rig.Engine.CreateObject(name);
            o.Tag = tag;
            o.Transform.Position = at;
            o.AddComponent<BoxCollider2D>();
            return o;
        }

        /// <summary>Moves the mouse to a world x on the bar's line and runs a frame, then calls the knob's drag step.</summary>
        public void DragKnobTo(float worldX)
        {
            Rig.Input.Next(w => w.MouseMove(VideoRig.ScreenOf(worldX, -3)));
            // The frame takes in the queued mouse position; without it KnobOnDrag would work from
            // the previous one.
            Rig.Run();
            Control.KnobOnDrag();
        }

        public void Click(Vector3 world)
        {
            var at = VideoRig.ScreenOf(world.X, world.Y);
            // Press and release go into separate frames, so the engine sees the button held in one
            // and let go in the next.
            Rig.Input.Next(w => { w.MouseMove(at); w.MouseButton(0, true); });
            Rig.Run();
            Rig.Input.Next(w => w.MouseButton(0, false));
            Rig.Run();
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The bar ends at world x 4 and -4, so 9 and -9 lie beyond it and give 1 and 0. World x 1 is 5
    /// of the 8 units along: 5 / 8 = 0.625.
    /// </summary>
    [Theory]
    [InlineData(9f, 1f)]
    [InlineData(-9f, 0f)]
    [InlineData(1f, 0.625f)]
    public void The_knob_is_clamped_to_the_bar_and_gives_its_fraction(float worldX, float fraction)
    {
        using var t = new Transport();
        t.Control.KnobOnPressDown();
        t.DragKnobTo(worldX);

        Assert.Equal(fraction, t.Control.simpleKnobValue, 4);
        // For 0.625 the knob stands at -50 + 62.5 = 12.5 and the bar is 62.5 long. The height
        // keeps its value because the drag moves along the bar alone.
        Assert.Equal(-50 + fraction * 100, t.Knob.Transform.LocalPosition.X, 3);
        Assert.Equal(fraction * 100, t.Bar.Transform.LocalScale.X, 3);
        Assert.Equal(-37.5f, t.Knob.Transform.LocalPosition.Y, 3);
        // The press paused the film, and it stays paused until the release.
        Assert.False(t.Rig.Player.IsPlaying);
    }

    [Fact]
    public void Releasing_at_the_end_seeks_to_the_frame_count_itself()
    {
        using var t = new Transport();
        t.Control.KnobOnPressDown();
        t.DragKnobTo(9f);
        t.Control.KnobOnRelease();

        Assert.True(t.Control.videoIsPlaying);
        // A fraction of 1 stands for frame 100 of 100, one past the last index, and the player's
        // time then equals its full length.
        Assert.Equal(t.Rig.Player.Length, t.Rig.Player.Time);
    }

    [Fact]
    public void Press_and_release_without_moving_pauses_then_plays_from_under_the_knob()
    {
        using var t = new Transport();
        t.Rig.Player.Frame = 30;
        t.Rig.Run();
        // Frame 30 of 100 puts the knob at -50 + 30.
        Assert.Equal(-20f, t.Knob.Transform.LocalPosition.X, 3);

        t.Control.KnobOnPressDown();
        Assert.False(t.Rig.Player.IsPlaying);
        t.Control.KnobOnRelease();

        Assert.True(t.Rig.Player.IsPlaying);
        // The release seeks to the knob's place, so going from frame to fraction and back must not
        // lose a frame.
        Assert.Equal(30, t.Rig.Player.Frame);
    }

    [Fact]
    public void After_a_release_the_bar_holds_still_for_two_seconds_then_follows_the_video()
    {
        using var t = new Transport();
        t.Control.KnobOnPressDown();
        // A fifth of the bar's 8 units from its left end, which is 2 s into the film.
        t.DragKnobTo(-4f + 8 * 0.2f);
        t.Control.KnobOnRelease();

        // 19 frames are 1.9 s, just inside the two-second hold: the bar still shows 20 while the
        // film has run on to about 3.9 s.
        t.Rig.Run(19);
        Assert.Equal(20f, t.Bar.Transform.LocalScale.X, 3);
        Assert.InRange(t.Rig.Player.Time, 3.8, 4.0);

        // Now 2.2 s have passed since the release, so bar and knob must match the player's current
        // frame again.
        t.Rig.Run(3);
        float p = t.Rig.Player.Frame / 100f;
        Assert.Equal(p * 100, t.Bar.Transform.LocalScale.X, 3);
        Assert.Equal(-50 + p * 100, t.Knob.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void The_first_tap_on_the_shown_pause_button_plays_and_the_second_pauses()
    {
        using var t = new Transport();
        Assert.True(t.PauseButton.ActiveSelf);
        Assert.False(t.Play.ActiveSelf);

        // The pause button is the one shown at the start, and this first tap leaves it in place
        // with the film playing. The second tap is the one that swaps it for the play button.
        t.Click(t.PauseButton.Transform.Position);
        Assert.True(t.Rig.Player.IsPlaying);
        Assert.True(t.PauseButton.ActiveSelf);
        Assert.False(t.Hint.ActiveSelf);

        t.Click(t.PauseButton.Transform.Position);
        Assert.False(t.Rig.Player.IsPlaying);
        Assert.True(t.Play.ActiveSelf);

        var log = t.Rig.LogOf(() => t.Click(t.Play.Transform.Position));
        Assert.Contains("playBtn", log);
        Assert.True(t.Rig.Player.IsPlaying);
    }

    [Fact]
    public void With_one_tag_on_both_buttons_a_press_toggles_twice_and_logs_playBtn_once()
    {
        // With a shared tag one press counts for both buttons: it starts the film and pauses it
        // again, so the film ends up not playing although "playBtn" was logged.
        using var t = new Transport("Button", "Button");

        var log = t.Rig.LogOf(() => t.Click(t.PauseButton.Transform.Position));

        Assert.Single(log, l => l == "playBtn");
        Assert.False(t.Control.videoIsPlaying);
        Assert.False(t.Rig.Player.IsPlaying);
    }

    [Fact]
    public void Dragging_the_knob_with_the_pointer_scrubs_through_its_collider()
    {
        using var t = new Transport();
        // Frame 0 brings the knob to the bar's left end, where the pointer is about to press.
        t.Rig.Player.Frame = 0;
        t.Rig.Run();
        var start = VideoRig.ScreenOf(-4, -3);
        t.Rig.Input.Next(w => { w.MouseMove(start); w.MouseButton(0, true); });
        t.Rig.Run();
        t.Rig.Input.Next(w => w.MouseMove(VideoRig.ScreenOf(0, -3)));
        t.Rig.Run();
        t.Rig.Input.Next(w => w.MouseButton(0, false));
        t.Rig.Run();

        Assert.Equal(0.5f, t.Control.simpleKnobValue, 3);
        Assert.True(t.Rig.Player.IsPlaying);
        // World x 0 is halfway along, so the release seeks to frame 50; the frame that handles it
        // may already play on a little, hence the range.
        Assert.InRange(t.Rig.Player.Frame, 50, 52);
    }

    [Fact]
    public void A_drag_that_begins_on_the_knob_moves_only_the_knob()
    {
        using var t = new Transport();
        var drag = t.Rig.Engine.CreateObject("Drag Scrub").AddComponent<VideoDragController>();
        drag.controller = t.Rig.Subtitles;
        t.Rig.Player.Frame = 0;
        t.Rig.Run();
        t.Rig.Input.Next(w => { w.MouseMove(VideoRig.ScreenOf(-4, -3)); w.MouseButton(0, true); });
        t.Rig.Run();
        // The value is read after the press and before the movement, so the comparison below
        // covers the drag alone.
        float slider = t.Rig.Slider.Value;
        var log = t.Rig.LogOf(() =>
        {
            t.Rig.Input.Next(w => w.MouseMove(VideoRig.ScreenOf(0, -3)));
            t.Rig.Run();
        });
        t.Rig.Input.Next(w => w.MouseButton(0, false));
        t.Rig.Run();

        // Neither the controller's one-finger step nor the drag scrub took the drag: no touch, no shift.
        Assert.DoesNotContain(log, l => l.StartsWith("touch ") || l.StartsWith("set slider "));
        Assert.Equal(slider, t.Rig.Slider.Value);
        Assert.Equal(0.5f, t.Control.simpleKnobValue, 3);
        Assert.InRange(t.Rig.Player.Frame, 50, 52);
    }
}
