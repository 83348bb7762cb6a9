using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.App.Freeview;

/// <summary>
/// The shared gesture calculator: each <see cref="Calculate"/> turns this frame's fingers into a pinch
/// (distance and its change) and a turn (angle and its change), left in class-wide fields for the caller
/// to read at once. One finger turns about where it was at the previous one-finger calculation.
/// Only the class-wide members are used; the type is a behaviour so scenes may name it.
/// </summary>
public class TouchLogic : Behaviour
{
    public static readonly float pinchTurnRatio = MathF.PI / 2;
    public static readonly float minTurnAngle = 0;
    public static readonly float pinchRatio = 1;
    public static readonly float minPinchDistance = 0;

    public static float turnAngleDelta;
    public static float turnAngle;
    public static float pinchDistanceDelta;
    public static float pinchDistance;
    public static Touch LastTouch;

    /// <summary>Recomputes the four gesture values (and, with one finger, <see cref="LastTouch"/>) from the frame's touches.</summary>
    public static void Calculate(InputSystem input)
    {
        pinchDistance = pinchDistanceDelta = turnAngle = turnAngleDelta = 0;
        if (input.TouchCount == 1)
        {
            var t = input.GetTouch(0);
            turnAngle = Angle(t.Position, LastTouch.Position);
            float ahead = Angle(t.Position + t.DeltaPosition, LastTouch.Position + LastTouch.DeltaPosition);
            turnAngleDelta = ShortestDifference(ahead, turnAngle);
            ApplyTurnThreshold();
            LastTouch = t;
        }
        else if (input.TouchCount == 2)
        {
            var t1 = input.GetTouch(0);
            var t2 = input.GetTouch(1);
            if (t1.Phase != TouchPhase.Moved && t2.Phase != TouchPhase.Moved) return;
            pinchDistance = Vector2.Distance(t1.Position, t2.Position);
            float before = Vector2.Distance(t1.Position - t1.DeltaPosition, t2.Position - t2.DeltaPosition);
            pinchDistanceDelta = pinchDistance - before;
            if (MathF.Abs(pinchDistanceDelta) > minPinchDistance) pinchDistanceDelta *= pinchRatio;
            else pinchDistance = pinchDistanceDelta = 0;
            turnAngle = Angle(t1.Position, t2.Position);
            float ahead = Angle(t1.Position + t1.DeltaPosition, t2.Position + t2.DeltaPosition);
            turnAngleDelta = ShortestDifference(ahead, turnAngle);
            ApplyTurnThreshold();
        }
    }

    private static void ApplyTurnThreshold()
    {
        // A NaN delta fails the comparison and so counts as no turn.
        if (MathF.Abs(turnAngleDelta) > minTurnAngle) turnAngleDelta *= pinchTurnRatio;
        else turnAngle = turnAngleDelta = 0;
    }

    /// <summary>The direction of pos2 − pos1 in degrees, from the screen's x axis towards its y axis, 0 to 360; 0 for a zero vector.</summary>
    internal static float Angle(Vector2 pos1, Vector2 pos2)
    {
        var d = pos2 - pos1;
        float len = MathF.Sqrt(d.LengthSquared() * Vector2.UnitX.LengthSquared());
        float a = len < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(d, Vector2.UnitX) / len, -1f, 1f)) * 57.29578f;
        return d.Y < 0 ? 360f - a : a;
    }

    /// <summary>The shortest turn from angle <paramref name="from"/> to <paramref name="to"/>, in (−180, 180].</summary>
    internal static float ShortestDifference(float from, float to)
    {
        float r = to - from;
        r -= MathF.Floor(r / 360f) * 360f;
        return r > 180f ? r - 360f : r;
    }
}
