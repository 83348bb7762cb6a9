using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.App.Freeview;

/// <summary>
/// The gesture calculator of one engine, shared by every caller of that engine: each
/// <see cref="Calculate"/> turns this frame's fingers into a pinch (distance and its change) and a turn
/// (angle and its change), left here for the caller to read at once. One finger turns about where it
/// was at the previous one-finger calculation, so a second one-finger calculation in a frame gives no turn.
/// </summary>
public sealed class TouchLogic
{
    private const float PinchTurnRatio = MathF.PI / 2;
    private const float MinTurnAngle = 0;
    private const float PinchRatio = 1;
    private const float MinPinchDistance = 0;

    public float TurnAngleDelta { get; private set; }

    public float TurnAngle { get; private set; }

    public float PinchDistanceDelta { get; private set; }

    public float PinchDistance { get; private set; }

    /// <summary>The finger of the last one-finger calculation.</summary>
    public Touch LastTouch { get; private set; }

    /// <summary>The calculator of this engine.</summary>
    public static TouchLogic Of(World world) => world.State.Of<TouchLogic>();

    /// <summary>Recomputes the four gesture values (and, with one finger, <see cref="LastTouch"/>) from the frame's touches.</summary>
    public void Calculate(InputSystem input)
    {
        PinchDistance = PinchDistanceDelta = TurnAngle = TurnAngleDelta = 0;
        if (input.TouchCount == 1)
        {
            var t = input.GetTouch(0);
            TurnAngle = Angle(t.Position, LastTouch.Position);
            float ahead = Angle(t.Position + t.DeltaPosition, LastTouch.Position + LastTouch.DeltaPosition);
            TurnAngleDelta = ShortestDifference(ahead, TurnAngle);
            ApplyTurnThreshold();
            LastTouch = t;
        }
        else if (input.TouchCount == 2)
        {
            var t1 = input.GetTouch(0);
            var t2 = input.GetTouch(1);
            if (t1.Phase != TouchPhase.Moved && t2.Phase != TouchPhase.Moved) return;
            PinchDistance = Vector2.Distance(t1.Position, t2.Position);
            float before = Vector2.Distance(t1.Position - t1.DeltaPosition, t2.Position - t2.DeltaPosition);
            PinchDistanceDelta = PinchDistance - before;
            if (MathF.Abs(PinchDistanceDelta) > MinPinchDistance) PinchDistanceDelta *= PinchRatio;
            else PinchDistance = PinchDistanceDelta = 0;
            TurnAngle = Angle(t1.Position, t2.Position);
            float ahead = Angle(t1.Position + t1.DeltaPosition, t2.Position + t2.DeltaPosition);
            TurnAngleDelta = ShortestDifference(ahead, TurnAngle);
            ApplyTurnThreshold();
        }
    }

    private void ApplyTurnThreshold()
    {
        // A NaN delta fails the comparison and so counts as no turn.
        if (MathF.Abs(TurnAngleDelta) > MinTurnAngle) TurnAngleDelta *= PinchTurnRatio;
        else TurnAngle = TurnAngleDelta = 0;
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
