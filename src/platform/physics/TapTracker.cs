using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Collider taps: a press of the first finger that the user interface did not take, cast from the
/// pointer ray, calls the hit object's tapped moment; every later frame while that finger stays down its
/// drag moment; the frame the finger lifts its release moment.
/// </summary>
internal sealed class TapTracker
{
    private readonly PhysicsWorld _physics;
    private readonly InputSystem _input;
    private SceneObject? _pressed;
    private int _finger;

    public TapTracker(PhysicsWorld physics, InputSystem input)
    {
        _physics = physics;
        _input = input;
    }

    public void Dispatch(bool takenByUserInterface)
    {
        var touches = _input.Touches;
        if (_pressed != null)
        {
            Touch? held = null;
            foreach (var t in touches)
                if (t.FingerId == _finger) { held = t; break; }
            var target = _pressed;
            if (held is not { } touch || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _pressed = null;
                _physics.SendToBehaviours(target, static b => b.OnTapReleased(), "OnTapReleased");
                return;
            }
            if (!target.Exists) { _pressed = null; return; }
            _physics.SendToBehaviours(target, static b => b.OnTapDrag(), "OnTapDrag");
            return;
        }
        if (touches.Count == 0 || takenByUserInterface) return;
        var first = touches[0];
        if (first.Phase != TouchPhase.Began) return;
        if (_physics.RayUnderPointer(first.Position) is not { } ray) return;
        // Trigger volumes are invisible regions, not things a visitor can point at: taps pass through them.
        if (!_physics.Raycast(ray, out var hit, float.PositiveInfinity, hitTriggers: false)) return;
        _pressed = hit.SceneObject;
        _finger = first.FingerId;
        _physics.SendToBehaviours(_pressed, static b => b.OnTapped(), "OnTapped");
    }
}
