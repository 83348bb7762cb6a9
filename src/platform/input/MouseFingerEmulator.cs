using System.Numerics;

namespace SiteTour.Platform.Input;

/// <summary>
/// The left mouse button as a finger, for machines without a touch screen: one finger, or with Left Shift
/// held a two-finger pinch about the press point, with Left Control a two-finger twist. A finger has one
/// phase per frame, so a press and release inside one frame shows Began in that frame and Ended in the
/// next; a release followed by a new press inside one frame ends the old finger now and begins the new
/// one in the next frame. Began and Ended are reported where the press and the release happened, not
/// where the mouse is at the end of the frame: a quick click whose pointer leaves at once still ends on
/// its control.
/// </summary>
internal sealed class MouseFingerEmulator(TapCounter taps)
{
    private const float GestureRadius = 60f;

    private enum FingerState { Up, Down, EndsNextFrame }

    /// <summary>A press that came while a finger was already reported this frame; it begins next frame.</summary>
    private enum QueuedPress { None, Waiting, WaitingAndReleased }

    private enum GestureMode { OneFinger, Pinch, Twist }

    private FingerState _finger;
    private QueuedPress _queued;
    private Vector2 _queuedAt;
    private Vector2 _releasedAt;
    private Vector2 _pressPosition;
    private GestureMode _gesture;
    private int _taps;
    // At most two fingers; kept, so a drag allocates nothing.
    private readonly Vector2[] _points = new Vector2[2];
    private readonly Vector2[] _last = new Vector2[2];
    private int _lastCount;

    /// <summary>Adds this frame's emulated touches from the left button's changes, in order, and where the mouse is now.</summary>
    public void Build(float time, List<(bool Down, Vector2 At)> leftChanges, Vector2 mouse, bool shift, bool control, List<Touch> touches)
    {
        bool reported = false;
        if (_finger == FingerState.EndsNextFrame)
        {
            Emit(TouchPhase.Ended, _releasedAt, touches);
            _finger = FingerState.Up;
            reported = true;
        }
        else if (_queued != QueuedPress.None)
        {
            bool released = _queued == QueuedPress.WaitingAndReleased;
            _queued = QueuedPress.None;
            Begin(time, _queuedAt, shift, control, touches);
            reported = true;
            if (released) _finger = FingerState.EndsNextFrame;
        }
        foreach (var (down, at) in leftChanges)
        {
            if (down)
            {
                if (_finger == FingerState.Up && !reported) { Begin(time, at, shift, control, touches); reported = true; }
                else { _queued = QueuedPress.Waiting; _queuedAt = at; }
            }
            else if (_queued != QueuedPress.None) { _queued = QueuedPress.WaitingAndReleased; _releasedAt = at; }
            else if (_finger != FingerState.Up && !reported) { Emit(TouchPhase.Ended, at, touches); _finger = FingerState.Up; reported = true; }
            else if (_finger != FingerState.Up) { _finger = FingerState.EndsNextFrame; _releasedAt = at; }
        }
        if (!reported && _finger != FingerState.Up) Emit(TouchPhase.Moved, mouse, touches);
    }

    private void Begin(float time, Vector2 at, bool shift, bool control, List<Touch> touches)
    {
        _finger = FingerState.Down;
        _pressPosition = at;
        _gesture = shift ? GestureMode.Pinch : control ? GestureMode.Twist : GestureMode.OneFinger;
        _taps = taps.Next(time, at);
        _lastCount = 0;
        Emit(TouchPhase.Began, at, touches);
    }

    private void Emit(TouchPhase phase, Vector2 mouse, List<Touch> touches)
    {
        int count = Fingers(phase == TouchPhase.Began ? _pressPosition : mouse);
        for (int i = 0; i < count; i++)
        {
            var delta = phase == TouchPhase.Began || _lastCount != count ? Vector2.Zero : _points[i] - _last[i];
            var p = phase == TouchPhase.Moved && delta == Vector2.Zero ? TouchPhase.Stationary : phase;
            touches.Add(new Touch(i, _points[i], delta, p, _taps));
        }
        Array.Copy(_points, _last, count);
        _lastCount = count;
    }

    /// <summary>Fills the finger points for the mouse at <paramref name="mouse"/>; gives how many.</summary>
    private int Fingers(Vector2 mouse)
    {
        var offset = mouse - _pressPosition;
        switch (_gesture)
        {
            case GestureMode.Pinch:
            {
                // Moving right of the press point spreads the fingers, left brings them together.
                float r = MathF.Max(5f, GestureRadius + offset.X);
                _points[0] = _pressPosition + new Vector2(-r, 0);
                _points[1] = _pressPosition + new Vector2(r, 0);
                return 2;
            }
            case GestureMode.Twist:
            {
                float a = offset.X * 0.5f * MathF.PI / 180f;
                var arm = new Vector2(MathF.Cos(a), MathF.Sin(a)) * GestureRadius;
                _points[0] = _pressPosition - arm;
                _points[1] = _pressPosition + arm;
                return 2;
            }
            default:
                _points[0] = mouse;
                return 1;
        }
    }
}
