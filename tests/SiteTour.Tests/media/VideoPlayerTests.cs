/*
 * Checks VideoPlayer inside a running engine: seeking, the clock, stopping, the life of the decode
 * thread, sound, and formats that go through ffmpeg. Clips from MediaFixture.WriteLevels have one
 * grey level per frame, so WaitForLevel can tell from a pixel which frame is shown. Pictures are
 * decoded on another thread and have to be waited for, whereas Frame, Time and IsPlaying are
 * checked at once. RunFrame moves a playing clock by the seconds it is given.
 */
using SiteTour.Platform.Media;

namespace SiteTour.Tests.Media;

public class VideoPlayerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void Setting_the_frame_or_the_time_shows_that_frame(int frame)
    {
        using var f = new MediaFixture();
        f.WriteLevels("levels.avi", 8);
        var p = f.Player(f.Load("levels.avi")!);

        p.Frame = frame;
        // Levels lie 20 apart and the match allows 6, so a neighbouring frame cannot pass. Frame 0
        // is black, but the wait also demands an alpha of 255, which a cleared picture lacks.
        Assert.True(f.WaitForLevel(p, 20 * frame), $"frame {frame} did not show");
        Assert.Equal(frame, p.Frame);

        // 0.55 s x 10 is 5.5, so the player must round down; rounding up would show level 120 in
        // place of 100.
        p.Time = 0.55; // frame 5 at 10 fps
        Assert.True(f.WaitForLevel(p, 100));
        Assert.Equal(5, p.Frame);
    }

    [Fact]
    public void The_clock_runs_on_game_time_and_pauses_on_the_last_frame_at_the_end()
    {
        using var f = new MediaFixture();
        f.WriteLevels("levels.avi", 8);
        var p = f.Player(f.Load("levels.avi")!);
        p.Play();

        for (int i = 0; i < 4; i++) f.Engine.RunFrame(0.1f);
        // Compared to five decimals because 0.1f is not exactly 0.1; the four steps add up to
        // slightly more than 0.4.
        Assert.Equal(0.4, p.Time, 5);
        Assert.Equal(4, p.Frame);

        // Eight frames at 10 fps last 0.8 s, and these steps would carry the clock to 1.4 s. Time
        // must stop at Length and Frame at 7, not 8.
        for (int i = 0; i < 10; i++) f.Engine.RunFrame(0.1f);
        Assert.False(p.IsPlaying);
        Assert.Equal(p.Length, p.Time);
        Assert.Equal(7, p.Frame);
        Assert.True(f.WaitForLevel(p, 140));

        // Play at the end starts again from the beginning.
        p.Play();
        Assert.Equal(0, p.Time);
    }

    [Fact]
    public void Stop_goes_back_to_frame_0_draws_nothing_and_ends_the_decode_thread()
    {
        using var f = new MediaFixture();
        f.WriteLevels("levels.avi", 8);
        var p = f.Player(f.Load("levels.avi")!);
        p.Frame = 2;
        Assert.True(f.WaitForLevel(p, 40));
        // Kept in a local because DecodeThread is null after Stop.
        var thread = p.DecodeThread!;

        p.Stop();

        Assert.Equal(0, p.Frame);
        Assert.All(p.TargetTexture!.Pixels, b => Assert.Equal(0, b));
        // There is no wait before this check, so Stop may return only when the thread has ended.
        Assert.False(thread.IsAlive);
        Assert.Null(p.DecodeThread);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("scene-end")]
    public void No_decode_thread_outlives_its_player(string how)
    {
        // Has no using, because in the "scene-end" case disposing the fixture is the action under
        // test; the other cases dispose of it at the end.
        var f = new MediaFixture();
        f.WriteLevels("levels.avi", 8);
        var p = f.Player(f.Load("levels.avi")!);
        p.Play();
        f.Engine.RunFrame(0.1f);
        var thread = p.DecodeThread!;
        Assert.True(thread.IsAlive);

        switch (how)
        {
            // Destroying gets one more engine frame before the check; the other two cases must
            // have ended the thread when their call returns.
            case "destroy": f.Engine.Destroy(p.SceneObject); f.Engine.RunFrame(0); break;
            case "deactivate": p.SceneObject.SetActive(false); break;
            case "scene-end": f.Dispose(); break;
        }

        Assert.False(thread.IsAlive);
        if (how != "scene-end") f.Dispose();
    }

    [Fact]
    public void The_sound_is_fed_from_the_video_time_and_a_missing_device_is_logged_once()
    {
        using var f = new MediaFixture();
        // A ramp: sample k holds k, so what the device got tells where it was read from.
        var ramp = Enumerable.Range(0, 8000).Select(k => (short)k).ToArray();
        f.WriteLevels("sound.avi", 10, audio: ramp);
        var device = new RecordingAudio();
        f.Engine.Media.AudioOutput = device;
        var p = f.Player(f.Load("sound.avi")!);

        p.Time = 0.5;
        p.Play();
        f.Engine.RunFrame(0.02f);

        Assert.Equal((8000, 1), (device.Rate, device.Channels));
        Assert.True(device.Playing);
        // 0.5 s at 8000 Hz is sample 4000. The 0.02 s of the engine frame, 160 samples, must not
        // shift that start.
        Assert.Equal(4000, device.Samples[0]);
        // The samples must follow on without a gap, with silence expected for positions past the
        // clip's 8000.
        Assert.Equal(device.Samples, Enumerable.Range(4000, device.Samples.Count).Select(k => k < 8000 ? (short)k : (short)0));

        p.Pause();
        Assert.False(device.Playing);

        using var silent = new MediaFixture();
        silent.WriteLevels("sound.avi", 10, audio: ramp);
        var q = silent.Player(silent.Load("sound.avi")!);
        // Plays twice around a Stop, so a message given at each start would be logged twice.
        q.Play();
        q.Stop();
        q.Play();
        Assert.Single(silent.Log, l => l == "no audio device: videos play without sound");
    }

    [Fact]
    public void Without_ffmpeg_another_format_logs_one_error_naming_the_file_and_the_program()
    {
        using var f = new MediaFixture();
        // Makes the search for ffmpeg come back empty, so the result is the same on machines that
        // have it installed.
        f.Engine.Media.FindFfmpeg = () => null;
        File.WriteAllBytes(f.PathOf("film.mp4"), new byte[64]);

        Assert.Null(f.Load("film.mp4"));

        var error = Assert.Single(f.Errors);
        Assert.Contains("videos/film.mp4", error);
        Assert.Contains("ffmpeg", error);
    }

    [FfmpegFact]
    public void With_ffmpeg_another_format_plays_through_the_pipe_and_seeks()
    {
        using var f = new MediaFixture();
        // Grey levels that rise by 20 each frame, in MPEG-4 Part 2 (an encoder every ffmpeg build has).
        MediaFixture.RunFfmpeg("-f", "lavfi", "-i", "color=c=black:size=32x16:rate=10,geq=lum='min(20*N,255)':cb=128:cr=128",
            "-frames:v", "8", "-c:v", "mpeg4", "-q:v", "1", "-pix_fmt", "yuv420p", f.PathOf("film.mp4"));
        var clip = f.Load("film.mp4");
        Assert.NotNull(clip);
        Assert.Equal((32, 16, 8ul), (clip!.Width, clip.Height, clip.FrameCount));
        var p = f.Player(clip);

        // Video luma 16..235 spans RGB 0..255.
        static int Level(int frame) => (int)((20 * frame - 16) * 255 / 219.0);
        // Level(6) is (120 - 16) x 255 / 219 = 121 and Level(2) is 27. Neighbouring frames are
        // about 23 levels apart, well outside the tolerance of 6.
        p.Frame = 6;
        Assert.True(f.WaitForLevel(p, Level(6)));
        // Frame 2 lies behind the one on show, so reading further forward cannot reach it.
        p.Frame = 2;
        Assert.True(f.WaitForLevel(p, Level(2)));
    }

    private sealed class RecordingAudio : IAudioOutput
    {
        public int Rate, Channels;
        public bool Playing;
        public readonly List<short> Samples = new();

        public IAudioStream? OpenStream(int sampleRate, int channels)
        {
            Rate = sampleRate;
            Channels = channels;
            return new Stream(this);
        }

        private sealed class Stream(RecordingAudio owner) : IAudioStream
        {
            // Takes 256 frames once, as a device with one short buffer would.
            private bool _full;

            /// <summary>
            /// After one write the stream wants nothing more until Flush, so Samples holds a single
            /// buffer whose start is easy to check.
            /// </summary>
            public int FramesWanted => _full ? 0 : 256;

            public void Write(ReadOnlySpan<short> samples)
            {
                owner.Samples.AddRange(samples.ToArray());
                _full = true;
            }

            public void Play() => owner.Playing = true;

            public void Pause() => owner.Playing = false;

            /// <summary>
            /// Forgets what was written and accepts a buffer again, so Samples[0] belongs to the
            /// latest position fed.
            /// </summary>
            public void Flush()
            {
                owner.Samples.Clear();
                _full = false;
            }

            public void Dispose() { }
        }
    }
}
