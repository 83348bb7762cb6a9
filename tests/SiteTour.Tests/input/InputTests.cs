/*
 * Checks how raw mouse, finger, key and wheel events become the touches, button edges and axes
 * that the input system shows in each frame. A test queues one event list per frame on a
 * FrameFeed, then calls Rig.Frame, which runs the engine once, lets it poll the feed and returns
 * the touches as strings. The order of queued lists and Frame calls must therefore match one to
 * one. The rig owns the engine, so each test disposes its rig.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.Tests.Input;

/// <summary>Plays one list of raw events per frame; frames without a list report nothing.</summary>
internal sealed class FrameFeed : IInputSource
{
    /// <summary>
    /// One entry is used up per poll, so the position in the queue is the frame in which the events
    /// arrive.
    /// </summary>
    private readonly Queue<Action<InputFrameWriter>> _frames = new();

    /// <summary>
    /// Returns the feed itself so that a test can write its frames as one chain.
    /// </summary>
    public FrameFeed Then(Action<InputFrameWriter> frame)
    {
        _frames.Enqueue(frame);
        return this;
    }

    /// <summary>
    /// Queues lists that do nothing, because a pause between two events has to take up its own
    /// entries; without them the next events would arrive in the very next frame. A count of zero
    /// adds nothing.
    /// </summary>
    public FrameFeed Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue(_ => { });
        return this;
    }

    public void Poll(InputFrameWriter frame, float gameTime)
    {
        // Once the queue is empty the frame reports no events, which leaves held buttons and keys
        // held, so a test may run more frames than it queued.
        if (_frames.TryDequeue(out var f)) f(frame);
    }
}

public class InputTests
{
    private static readonly Vector2 P = new(100, 200);

    /// <summary>
    /// Ties one engine to one feed. The field initialisers run before the constructor body, so both
    /// exist when the feed is set as the source.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly Engine Engine = new(new EngineLog(capture: true));
        public readonly FrameFeed Feed = new();

        public Rig() => Engine.Input.Source = Feed;

        public InputSystem Input => Engine.Input;

        /// <summary>Runs one frame and returns its touches as "id:Phase@x,y" strings.</summary>
        public string[] Frame()
        {
            Engine.RunFrame(1f / 60f);
            return Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}").ToArray();
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// A touch has one phase per frame, so a click that starts and ends in a single frame is spread
    /// over two: Began now, Ended in the next. The mouse button is not spread: both its edges show
    /// in the first frame, and it already counts as not held.
    /// </summary>
    [Fact]
    public void PressAndReleaseInsideOneFrameIsABeganTouchThenAnEndedOne()
    {
        using var rig = new Rig();
        rig.Feed.Then(w => { w.MouseMove(P); w.MouseButton(0, true); w.MouseButton(0, false); });

        Assert.Equal(new[] { "0:Began@100,200" }, rig.Frame());
        Assert.True(rig.Input.GetMouseButtonDown(0));
        Assert.True(rig.Input.GetMouseButtonUp(0));
        Assert.False(rig.Input.GetMouseButton(0));

        Assert.Equal(new[] { "0:Ended@100,200" }, rig.Frame());
        Assert.False(rig.Input.GetMouseButtonDown(0));
        Assert.False(rig.Input.GetMouseButtonUp(0));
        Assert.Empty(rig.Frame());
    }

    [Fact]
    public void AHeldFingerMovesOrStaysStillAndEndsWhereItWasLifted()
    {
        using var rig = new Rig();
        rig.Feed
            .Then(w => { w.MouseMove(P); w.MouseButton(0, true); })
            .Then(w => w.MouseMove(P + new Vector2(5, -3)))
            .Idle()
            .Then(w => { w.MouseMove(P + new Vector2(7, -3)); w.MouseButton(0, false); });

        Assert.Equal(new[] { "0:Began@100,200" }, rig.Frame());
        Assert.True(rig.Input.GetMouseButton(0));
        Assert.Equal(new[] { "0:Moved@105,197" }, rig.Frame());
        // DeltaPosition is the movement since the previous frame, not since the press: here 105 -
        // 100 and 197 - 200, later 107 - 105 on release.
        Assert.Equal(new Vector2(5, -3), rig.Input.GetTouch(0).DeltaPosition);
        Assert.Equal(new[] { "0:Stationary@105,197" }, rig.Frame());
        Assert.Equal(Vector2.Zero, rig.Input.GetTouch(0).DeltaPosition);
        Assert.Equal(new[] { "0:Ended@107,197" }, rig.Frame());
        Assert.Equal(new Vector2(2, 0), rig.Input.GetTouch(0).DeltaPosition);
    }

    /// <summary>
    /// The second frame holds a release and a press, but finger 0 can show only one phase, so the
    /// new touch is put off by a frame. It must keep its own press position, 108, and not the one
    /// where the old finger was lifted.
    /// </summary>
    [Fact]
    public void ReleaseAndNewPressInsideOneFrameEndsTheFingerAndBeginsTheNextOne()
    {
        using var rig = new Rig();
        var q = P + new Vector2(8, 0);
        rig.Feed
            .Then(w => { w.MouseMove(P); w.MouseButton(0, true); })
            .Then(w => { w.MouseButton(0, false); w.MouseMove(q); w.MouseButton(0, true); });
        rig.Frame();
        // The old finger ends where it was lifted, the new one begins where it was pressed.
        Assert.Equal(new[] { "0:Ended@100,200" }, rig.Frame());
        Assert.Equal(new[] { "0:Began@108,200" }, rig.Frame());
        // The new press is 8 px away and almost at once, so it counts as the second tap.
        Assert.Equal(2, rig.Input.GetTouch(0).TapCount);
        // The delayed Began must not be reported twice or come with a false move, though no event
        // arrived since.
        Assert.Equal(new[] { "0:Stationary@108,200" }, rig.Frame());
    }

    /// <summary>
    /// The frame count runs from the first press to the second, so 3 frames are 0.05 s, 12 are 0.2
    /// s and 30 are 0.5 s. Time and distance must both be small enough; either one alone starts the
    /// count again at 1.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, 2)]     // quick second tap at the same place
    [InlineData(12, 15f, 2)]   // 0.2 s later, 15 px away
    [InlineData(30, 0f, 1)]    // half a second later
    [InlineData(3, 40f, 1)]    // too far away
    public void AQuickSecondTapNearTheFirstCountsTwo(int framesBetween, float dx, int expectedTapCount)
    {
        using var rig = new Rig();
        // The press and the release take two of the frames, so the idle part is framesBetween - 2
        // and the value must be at least 2. For 3 the lists are press, release, one idle, press.
        rig.Feed
            .Then(w => { w.MouseMove(P); w.MouseButton(0, true); })
            .Then(w => w.MouseButton(0, false))
            .Idle(framesBetween - 2)
            .Then(w => { w.MouseMove(P + new Vector2(dx, 0)); w.MouseButton(0, true); });
        // Plays everything before the second press, so that the next Frame call is the one that
        // must show Began.
        for (int i = 0; i < framesBetween; i++) rig.Frame();
        Assert.Equal("0:Began", rig.Frame()[0].Split('@')[0]);
        Assert.Equal(expectedTapCount, rig.Input.GetTouch(0).TapCount);
    }

    /// <summary>
    /// The two fingers start 60 px left and right of the press point, 400 - 60 = 340 and 400 + 60 =
    /// 460. Dragging 40 px to the right adds 40 to each side, giving 300 and 500; the 25 px upwards
    /// have no effect.
    /// </summary>
    [Fact]
    public void ShiftDragPinchesTwoFingersAboutThePressPoint()
    {
        using var rig = new Rig();
        var press = new Vector2(400, 300);
        rig.Feed
            .Then(w => { w.KeyChange(Key.LeftShift, true); w.MouseMove(press); w.MouseButton(0, true); })
            .Then(w => w.MouseMove(press + new Vector2(40, 25)))
            .Then(w => w.MouseMove(press + new Vector2(40, 0)));

        Assert.Equal(new[] { "0:Began@340,300", "1:Began@460,300" }, rig.Frame());
        Assert.Equal(new[] { "0:Moved@300,300", "1:Moved@500,300" }, rig.Frame());
        Assert.Equal(new Vector2(-40, 0), rig.Input.GetTouch(0).DeltaPosition);
        // Vertical movement does not change a pinch.
        Assert.Equal(new[] { "0:Stationary@300,300", "1:Stationary@500,300" }, rig.Frame());
    }

    /// <summary>
    /// The sideways drag becomes an angle of half a degree per pixel, so 60 px turn the pair by 30
    /// degrees. The fingers stay 120 px apart, 60 on each side of the press point.
    /// </summary>
    [Fact]
    public void ControlDragTwistsTwoFingersAtAFixedDistance()
    {
        using var rig = new Rig();
        var press = new Vector2(400, 300);
        rig.Feed
            .Then(w => { w.KeyChange(Key.LeftControl, true); w.MouseMove(press); w.MouseButton(0, true); })
            .Then(w => w.MouseMove(press + new Vector2(60, 0)));
        rig.Frame();
        rig.Frame();
        var a = rig.Input.GetTouch(0);
        var b = rig.Input.GetTouch(1);
        Assert.Equal(TouchPhase.Moved, a.Phase);
        Assert.Equal(120f, Vector2.Distance(a.Position, b.Position), 3);
        // The angle is measured from the press point to finger 1, since that point is the centre
        // of the turn.
        var arm = b.Position - press;
        Assert.Equal(30f, MathF.Atan2(arm.Y, arm.X) * 180f / MathF.PI, 3);
    }

    [Fact]
    public void WithMultiTouchOffOnlyTheFirstTouchIsReported()
    {
        using var rig = new Rig();
        rig.Input.MultiTouchEnabled = false;
        // Finger 3 is written first, yet finger 1 is the one reported, so the order of the events
        // does not decide which touch is kept.
        rig.Feed.Then(w => { w.Finger(3, P, true); w.Finger(1, P + Vector2.One, true); });
        Assert.Equal(new[] { "1:Began@101,201" }, rig.Frame());
    }

    [Fact]
    public void RealFingersKeepTheirOwnPhasesAndTapCounts()
    {
        using var rig = new Rig();
        var q = new Vector2(500, 500);
        // Finger 0 goes down and up in one frame and so ends in the next, the same frame in which
        // finger 1 moves. A finger reported as down again while it is held is a move, not a new
        // press.
        rig.Feed
            .Then(w => { w.Finger(0, P, true); w.Finger(0, P, false); w.Finger(1, q, true); })
            .Then(w => w.Finger(1, q + new Vector2(0, 4), true))
            .Then(w => w.Finger(1, q + new Vector2(0, 4), false));

        Assert.Equal(new[] { "0:Began@100,200", "1:Began@500,500" }, rig.Frame());
        Assert.Equal(new[] { "0:Ended@100,200", "1:Moved@500,504" }, rig.Frame());
        Assert.Equal(new[] { "1:Ended@500,504" }, rig.Frame());
        Assert.Empty(rig.Frame());
    }

    /// <summary>
    /// Each string reads down, held, up. In the last frame LeftAlt goes down and up together, so
    /// both edges are true while held is false.
    /// </summary>
    [Fact]
    public void KeyEdgesLastOneFrame()
    {
        using var rig = new Rig();
        rig.Feed
            .Then(w => w.KeyChange(Key.UpArrow, true))
            .Idle()
            .Then(w => w.KeyChange(Key.UpArrow, false))
            .Then(w => { w.KeyChange(Key.LeftAlt, true); w.KeyChange(Key.LeftAlt, false); });
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            rig.Frame();
            // The first three frames follow UpArrow; the fourth looks at LeftAlt, the only key
            // that changes there.
            var k = i < 3 ? Key.UpArrow : Key.LeftAlt;
            seen.Add($"{rig.Input.GetKeyDown(k)} {rig.Input.GetKey(k)} {rig.Input.GetKeyUp(k)}");
        }
        Assert.Equal(new[] { "True True False", "False True False", "False False True", "True False True" }, seen);
    }

    [Fact]
    public void MouseAxesArePixelDeltasAndWheelNotchesTimesATenth()
    {
        using var rig = new Rig();
        rig.Feed
            .Then(w => w.MouseMove(new Vector2(10, 0)))
            .Then(w => { w.MouseMove(new Vector2(30, -5)); w.Wheel(1); })
            .Then(w => w.Wheel(-2));

        rig.Frame();
        // The first position reported is not a jump from the origin.
        Assert.Equal(0f, rig.Input.GetAxis("Mouse X"));
        rig.Frame();
        // 30 - 10 = 20 px times 0.1 is 2, and -5 px gives -0.5.
        Assert.Equal(2f, rig.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-0.5f, rig.Input.GetAxis("Mouse Y"), 5);
        Assert.Equal(0.1f, rig.Input.GetAxis("Mouse ScrollWheel"), 5);
        rig.Frame();
        // The mouse did not move in this frame, so the axis falls back to 0 and does not keep its
        // last delta.
        Assert.Equal(0f, rig.Input.GetAxis("Mouse X"));
        Assert.Equal(-0.2f, rig.Input.GetAxis("Mouse ScrollWheel"), 5);
    }

    /// <summary>
    /// The axis is written once and still reads 0.5 in the next frame, while the button's down edge
    /// is gone by then and only its held state remains.
    /// </summary>
    [Fact]
    public void VirtualAxesPersistAndVirtualButtonEdgesLastOneFrame()
    {
        using var rig = new Rig();
        rig.Feed
            .Then(w => { w.VirtualAxis("Horizontal", 0.5f); w.VirtualButton("Jump", true); })
            .Idle()
            .Then(w => w.VirtualButton("Jump", false));
        rig.Frame();
        Assert.Equal(0.5f, rig.Input.GetAxis("Horizontal"));
        Assert.True(rig.Input.Virtual.GetButtonDown("Jump"));
        rig.Frame();
        Assert.Equal(0.5f, rig.Input.GetAxis("Horizontal"));
        Assert.False(rig.Input.Virtual.GetButtonDown("Jump"));
        Assert.True(rig.Input.Virtual.GetButton("Jump"));
        rig.Frame();
        Assert.True(rig.Input.Virtual.GetButtonUp("Jump"));
        Assert.False(rig.Input.Virtual.GetButton("Jump"));
    }
}
