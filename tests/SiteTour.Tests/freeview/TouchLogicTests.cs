/*
 * Checks the gesture arithmetic of TouchLogic in two ways. The angle helpers are called directly
 * with numbers, while the pinch and turn values are read from an engine whose fingers are
 * scripted. A gesture test creates Fingers, plays frames through it, calls Calculate on the
 * engine's input and then reads Gesture. The order matters: a frame must run before Calculate,
 * because the deltas come from the movement between frames.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Freeview;

public class TouchLogicTests
{
    /// <summary>
    /// Angles count from +x towards +y and come out in 0 to 360, so (1, -1) gives 315 and not -45.
    /// Two equal points have no direction and must give 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 90)]
    [InlineData(-1, 0, 180)]
    [InlineData(0, -1, 270)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 45)]
    [InlineData(1, -1, 315)]
    public void Direction_angles(float x, float y, float degrees) =>
        Assert.Equal(degrees, TouchLogic.Angle(Vector2.Zero, new Vector2(x, y)), 3);

    /// <summary>
    /// The result is "to" minus "from", wrapped above -180 and up to +180. From 350 to 10 the raw
    /// -340 becomes 20; from 180 to 0 the raw -180 becomes +180; two whole turns vanish.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(180, 0, 180)]
    [InlineData(0, 720, 0)]
    [InlineData(90, -90, 180)]
    public void Shortest_differences(float from, float to, float expected) =>
        Assert.Equal(expected, TouchLogic.ShortestDifference(from, to), 3);

    /// <summary>An engine whose fingers are set frame by frame.</summary>
    internal sealed class Fingers : IDisposable
    {
        public readonly Engine Engine = new(new EngineLog(capture: true));
        private readonly FingerInput _input = new();

        public Fingers() => Engine.Input.Source = _input;

        /// <summary>The engine's gesture values.</summary>
        public TouchLogic Gesture => TouchLogic.Of(Engine);

        /// <summary>Runs one frame with these fingers down (id, position); fingers not named are lifted.</summary>
        public void Frame(params (int Id, Vector2 At)[] down)
        {
            _input.Next(w => { foreach (var (id, at) in down) w.Finger(id, at, true); });
            Engine.RunFrame(1f / 60f);
        }

        /// <summary>
        /// Reports the fingers as up in a frame of its own; a further empty Frame() is what gives a
        /// frame without fingers.
        /// </summary>
        public void Lift(params int[] ids)
        {
            _input.Next(w => { foreach (var id in ids) w.Finger(id, Vector2.Zero, false); });
            Engine.RunFrame(1f / 60f);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Bundles the four values so that one assertion compares them exactly, without a tolerance.
    /// </summary>
    private static (float, float, float, float) Values(Fingers f) =>
        (f.Gesture.PinchDistance, f.Gesture.PinchDistanceDelta, f.Gesture.TurnAngle, f.Gesture.TurnAngleDelta);

    [Fact]
    public void Two_fingers_that_spread_and_turn_give_pinch_and_turn_values()
    {
        using var f = new Fingers();
        f.Frame((0, new(100, 100)), (1, new(200, 100)));
        // The second finger moves out and up: distance grows, the line between them turns anticlockwise.
        f.Frame((0, new(100, 100)), (1, new(220, 110)));
        // The distance is now about 120.416, up from 100, so the pinch delta is about 20.416.
        f.Gesture.Calculate(f.Engine.Input);

        float distance = Vector2.Distance(new(100, 100), new(220, 110));
        Assert.Equal(distance, f.Gesture.PinchDistance, 3);
        Assert.Equal(distance - 100, f.Gesture.PinchDistanceDelta, 3);
        float now = TouchLogic.Angle(new(100, 100), new(220, 110));
        Assert.Equal(now, f.Gesture.TurnAngle, 3);
        // (240, 120) is the second finger moved on by its last step of (20, 10). The turn delta
        // compares the present angle, about 4.76 degrees, with this projected one, about 8.13:
        // -3.37 times pi/2 is about -5.29.
        float ahead = TouchLogic.Angle(new(100, 100), new(240, 120));
        Assert.Equal(TouchLogic.ShortestDifference(ahead, now) * MathF.PI / 2, f.Gesture.TurnAngleDelta, 3);
        // The line above uses the same helper as its yardstick and would pass if the helper's sign
        // flipped; this pins the sign itself.
        Assert.True(f.Gesture.TurnAngleDelta < 0);
    }

    [Fact]
    public void Two_fingers_that_keep_their_distance_give_no_pinch_but_a_turn()
    {
        using var f = new Fingers();
        f.Frame((0, new(100, 100)), (1, new(200, 100)));
        // A quarter turn about the first finger.
        f.Frame((0, new(100, 100)), (1, new(100, 200)));
        // Both frames have the fingers 100 apart. Without a change in distance, PinchDistance too
        // is 0 and not 100.
        f.Gesture.Calculate(f.Engine.Input);

        Assert.Equal(0, f.Gesture.PinchDistance);
        Assert.Equal(0, f.Gesture.PinchDistanceDelta);
        Assert.Equal(90, f.Gesture.TurnAngle, 3);
        // The second finger moved by (-100, 100), so its projected place is (0, 300), at about
        // 116.57 degrees. The delta is therefore -26.57 times pi/2, about -41.7.
        float ahead = TouchLogic.Angle(new(100, 100), new(0, 300));
        Assert.Equal(TouchLogic.ShortestDifference(ahead, 90) * MathF.PI / 2, f.Gesture.TurnAngleDelta, 3);
    }

    [Fact]
    public void No_three_or_resting_fingers_give_zero_and_keep_the_last_touch()
    {
        using var f = new Fingers();
        f.Frame((0, new(50, 60)));
        f.Gesture.Calculate(f.Engine.Input);
        // Taken after a single-finger calculation; the calculations with two, three and no fingers
        // below must leave it as it is.
        var last = f.Gesture.LastTouch;

        // The second finger touches down in this frame, so only the next one has both at rest.
        f.Frame((0, new(50, 60)), (1, new(90, 60)));
        f.Frame((0, new(50, 60)), (1, new(90, 60)));   // both stationary
        f.Gesture.Calculate(f.Engine.Input);
        Assert.Equal((0f, 0f, 0f, 0f), Values(f));

        f.Frame((0, new(50, 60)), (1, new(90, 60)), (2, new(10, 10)));
        f.Gesture.Calculate(f.Engine.Input);
        Assert.Equal((0f, 0f, 0f, 0f), Values(f));

        f.Lift(0, 1, 2);
        f.Frame();
        f.Gesture.Calculate(f.Engine.Input);
        Assert.Equal((0f, 0f, 0f, 0f), Values(f));
        Assert.Equal(last, f.Gesture.LastTouch);
    }

    [Fact]
    public void One_finger_turns_about_the_last_touch_and_a_second_call_in_the_frame_gives_zero()
    {
        using var f = new Fingers();
        f.Frame((0, new(30, 40)));
        // The first calculation compares with the all-zero stored touch at (0, 0); a resting finger gives no turn.
        f.Gesture.Calculate(f.Engine.Input);
        Assert.Equal((0f, 0f, 0f, 0f), Values(f));
        Assert.Equal(new Vector2(30, 40), f.Gesture.LastTouch.Position);

        f.Frame((0, new(40, 40)));
        f.Gesture.Calculate(f.Engine.Input);
        Assert.Equal(new Vector2(10, 0), f.Gesture.LastTouch.DeltaPosition);

        // The finger bends from moving right to moving up.
        f.Frame((0, new(40, 60)));
        f.Gesture.Calculate(f.Engine.Input);
        Assert.Equal(270, f.Gesture.TurnAngle, 3);
        // Both points are projected by their own last step: the finger from (40, 60) by (0, 20),
        // the stored touch from (40, 40) by (10, 0). That angle is about 284.04, so the delta is
        // -14.04 times pi/2, about -22.05.
        float ahead = TouchLogic.Angle(new(40, 80), new(50, 40));
        Assert.Equal(TouchLogic.ShortestDifference(ahead, 270) * MathF.PI / 2, f.Gesture.TurnAngleDelta, 3);

        // The first call has already stored this frame's touch as the last one, so nothing is left
        // to compare. Callers should calculate once a frame and share the values.
        f.Gesture.Calculate(f.Engine.Input);
        Assert.Equal((0f, 0f, 0f, 0f), Values(f));
    }
}
