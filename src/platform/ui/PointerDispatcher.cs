using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.Platform.UI;

/// <summary>
/// The event system: one pointer (the first touch; the mouse acts as one through the input model).
/// A press goes to the topmost raycast target under it: pointer-down to the nearest object up the
/// hierarchy that handles it, drags to the nearest that handles drags. The release goes back to the
/// objects that took the press, with the drag flag set once the pointer moved at least
/// <see cref="DragThreshold"/> pixels from where it went down; a release over the same object without
/// a drag is a click. A turn of the mouse wheel goes to the nearest object up from the topmost raycast
/// target under the mouse that handles scrolling. A second finger that comes down on the same drag target
/// makes the press a pinch or twist: it drags no further and clicks nothing (a finger elsewhere, such as
/// one steering the look while another holds a pad, leaves the press alone).
/// </summary>
internal sealed class PointerDispatcher(UiSystem ui, World world, InputSystem input)
{
    /// <summary>Pixels the pointer must move from its press position before the press counts as a drag.</summary>
    public const float DragThreshold = 10f;

    private int _finger = -1;
    private SceneObject? _downTarget;
    private SceneObject? _upTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private bool _dragBegun;
    private bool _pinch;

    public PointerEvent? Press { get; private set; }

    public SceneObject? Hovered { get; private set; }

    /// <summary>The raycast target the press went down on.</summary>
    public SceneObject? PressHit { get; private set; }

    public bool Dispatch()
    {
        var touches = input.Touches;
        bool held = Press != null;
        if (Press == null)
        {
            foreach (var t in touches)
                if (t.Phase == TouchPhase.Began) { Begin(t); break; }
        }
        else
        {
            bool found = false;
            foreach (var t in touches)
            {
                if (t.FingerId != _finger) continue;
                found = true;
                if (!_pinch) _pinch = SecondFingerOnDragTarget(touches);
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) End(t.Position);
                else Move(t.Position);
                break;
            }
            if (!found && Press != null) End(Press.Position);
        }
        var at = touches.Count > 0 ? touches[0].Position : input.MousePosition;
        Hovered = ui.Raycast(at);
        DispatchWheel();
        return held || Press != null || Hovered != null;
    }

    private void DispatchWheel()
    {
        float notches = input.GetAxis("Mouse ScrollWheel") / InputSystem.WheelAxisPerNotch;
        if (notches == 0f) return;
        var mouse = input.MousePosition;
        var target = ui.Handlers.Nearest(ui.Raycast(mouse), PointerHooks.Scroll);
        if (target == null) return;
        var e = new PointerEvent { PointerId = -1, Position = mouse, PressPosition = mouse, ScrollDelta = new Vector2(0f, notches) };
        Deliver(target, e, static (b, ev) => b.OnScroll(ev), "OnScroll");
    }

    private void Begin(Touch t)
    {
        var hit = ui.Raycast(t.Position);
        if (hit == null) return;
        var handlers = ui.Handlers;
        _finger = t.FingerId;
        PressHit = hit;
        _downTarget = handlers.Nearest(hit, PointerHooks.Down);
        _upTarget = handlers.Nearest(hit, PointerHooks.Up);
        _clickTarget = handlers.Nearest(hit, PointerHooks.Click);
        _dragTarget = handlers.Nearest(hit, PointerHooks.Drag);
        _dragBegun = false;
        _pinch = SecondFingerOnDragTarget(input.Touches);
        Press = new PointerEvent
        {
            PointerId = t.FingerId,
            Position = t.Position,
            PressPosition = t.Position,
            PressedObject = _downTarget ?? _clickTarget ?? hit,
        };
        Deliver(_downTarget, static (b, e) => b.OnPointerDown(e), "OnPointerDown");
    }

    private void Move(Vector2 position)
    {
        var e = Press!;
        e.Delta = position - e.Position;
        e.Position = position;
        UpdateDragFlag(e);
        if (!e.Dragging || _dragTarget == null || _pinch) return;
        if (!_dragBegun)
        {
            _dragBegun = true;
            e.DragObject = _dragTarget;
            Deliver(_dragTarget, static (b, ev) => b.OnDragBegin(ev), "OnDragBegin");
        }
        if (e.Delta != Vector2.Zero) Deliver(_dragTarget, static (b, ev) => b.OnDragMove(ev), "OnDragMove");
    }

    private void End(Vector2 position)
    {
        var e = Press!;
        e.Delta = position - e.Position;
        e.Position = position;
        UpdateDragFlag(e);
        if (_dragBegun && !_pinch && e.Delta != Vector2.Zero) Deliver(_dragTarget, static (b, ev) => b.OnDragMove(ev), "OnDragMove");
        Deliver(_upTarget, static (b, ev) => b.OnPointerUp(ev), "OnPointerUp");
        if (!e.Dragging && !_pinch && _clickTarget != null && ui.Handlers.Nearest(ui.Raycast(position), PointerHooks.Click) == _clickTarget)
            Deliver(_clickTarget, static (b, ev) => b.OnPointerClick(ev), "OnPointerClick");
        if (_dragBegun) Deliver(_dragTarget, static (b, ev) => b.OnDragEnd(ev), "OnDragEnd");
        Press = null;
        PressHit = null;
        _finger = -1;
        _downTarget = _upTarget = _clickTarget = _dragTarget = null;
        _dragBegun = false;
        _pinch = false;
    }

    /// <summary>Whether a finger other than the press's came down this frame on what the press drags.</summary>
    private bool SecondFingerOnDragTarget(IReadOnlyList<Touch> touches)
    {
        if (_dragTarget == null) return false;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i] is var t && t.FingerId != _finger && t.Phase == TouchPhase.Began && ui.Handlers.Nearest(ui.Raycast(t.Position), PointerHooks.Drag) == _dragTarget)
                return true;
        return false;
    }

    private static void UpdateDragFlag(PointerEvent e)
    {
        if (!e.Dragging && Vector2.DistanceSquared(e.Position, e.PressPosition) >= DragThreshold * DragThreshold) e.Dragging = true;
    }

    /// <summary>Calls the moment on every active, enabled behaviour of the object; a throwing handler is logged and the rest still run.</summary>
    private void Deliver(SceneObject? target, Action<BehaviourBase, PointerEvent> hook, string moment) => Deliver(target, Press!, hook, moment);

    private void Deliver(SceneObject? target, PointerEvent e, Action<BehaviourBase, PointerEvent> hook, string moment)
    {
        if (target == null || !target.Exists) return;
        // A copy that survives handlers adding or removing components.
        using var snapshot = ComponentSnapshot.Take(target);
        foreach (var c in snapshot.Span)
            if (c is BehaviourBase { IsActiveAndEnabled: true } b) world.Lifecycle.Call(b, hook, e, moment);
    }
}
