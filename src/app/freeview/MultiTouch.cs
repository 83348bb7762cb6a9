using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;

namespace SiteTour.App.Freeview;

/// <summary>
/// Lets a visitor handle a 3D object: one finger turns it about the depth axis; two fingers scale it with
/// their spread, draw it toward the second finger, turn it and move it along the world depth axis.
/// </summary>
public class MultiTouch : Behaviour
{
    private float _initialFingersDistance;
    private Vector3 _initialScale;

    protected override void LateUpdate()
    {
        var input = Engine.Input;
        if (input.TouchCount == 1)
        {
            if (input.GetTouch(0).Phase != TouchPhase.Moved) return;
            var q = Transform.Rotation;
            var gesture = TouchLogic.Of(World);
            gesture.Calculate(input);
            if (HasTurn(gesture))
            {
                var e = Transform.EulerAngles;
                q *= Rotations.FromEuler(e.X, e.Y, -gesture.TurnAngleDelta);
            }
            Transform.Rotation = q;
        }
        else if (input.TouchCount == 2)
        {
            var t1 = input.GetTouch(0);
            var t2 = input.GetTouch(1);
            if (t1.Phase == TouchPhase.Began || t2.Phase == TouchPhase.Began)
            {
                _initialFingersDistance = Vector2.Distance(t1.Position, t2.Position);
                _initialScale = Transform.LocalScale;
                return;
            }
            if (t1.Phase != TouchPhase.Moved && t2.Phase != TouchPhase.Moved) return;
            // Fingers that began on one pixel, or a pair whose start was not seen, give no scale ratio: the scale stays.
            if (_initialFingersDistance > 0)
                Transform.LocalScale = _initialScale * (Vector2.Distance(t1.Position, t2.Position) / _initialFingersDistance);
            if (Engine.Render.MainCamera is { } camera)
            {
                var w = camera.ScreenToWorldPoint(new Vector3(t2.Position.X, t2.Position.Y, 10f));
                var p = Transform.Position;
                float k = MathUtil.Clamp01(Engine.Time.DeltaTime * 4f);
                Transform.Position = p + (w - p) * k;
            }
            var q = Transform.Rotation;
            var gesture = TouchLogic.Of(World);
            gesture.Calculate(input);
            float m = gesture.PinchDistanceDelta;
            if (HasTurn(gesture)) q *= Rotations.FromEuler(0, 0, -gesture.TurnAngleDelta);
            Transform.Rotation = q;
            Transform.Position += m * Vector3.UnitZ;
        }
    }

    private static bool HasTurn(TouchLogic gesture) => gesture.TurnAngleDelta != 0 && !float.IsNaN(gesture.TurnAngleDelta);
}
