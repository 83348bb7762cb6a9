using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Input;

/// <summary>
/// Plays an <see cref="InputScript"/> as the engine's input source. A step fires in the first frame whose
/// game time has reached its "at"; taps, presses and gestures finish in later frames as a hand would.
/// Named elements are found through the locator when the step fires (the desktop passes the user
/// interface's screen centres); a name that is not on screen is logged as an error and the step skipped.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    // Frame times are floats: a step at 0.1 s fires in frame 6 at 1/60 s even with rounding.
    private const double TimeTolerance = 1e-5;
    private const int FirstFinger = 0;

    private readonly InputScript _script;
    private readonly EngineLog _log;
    private readonly Func<string, Vector2?>? _locate;
    private readonly List<Action<InputFrameWriter>> _nextFrame = new();
    private readonly List<Gesture> _gestures = new();
    private int _next;

    public ScriptedInput(InputScript script, EngineLog log, Func<string, Vector2?>? locateElement = null)
    {
        _script = script;
        _log = log;
        _locate = locateElement;
    }

    /// <summary>Raised in the input poll of the frame a screenshot step fires, with the file it names; the desktop saves the window after that frame is drawn.</summary>
    public event Action<string>? ScreenshotRequested;

    /// <summary>True once every step has fired and every tap, press and gesture has finished.</summary>
    public bool Finished => _next >= _script.Steps.Count && _gestures.Count == 0 && _nextFrame.Count == 0;

    public void Poll(InputFrameWriter frame, float gameTime)
    {
        var followUps = _nextFrame.ToArray();
        _nextFrame.Clear();
        foreach (var f in followUps) f(frame);

        foreach (var g in _gestures.ToArray())
            if (g.Advance(gameTime, frame)) _gestures.Remove(g);

        var steps = _script.Steps;
        while (_next < steps.Count && steps[_next].At <= gameTime + TimeTolerance)
            Fire(steps[_next++], frame, gameTime);
    }

    private void Fire(ScriptStep step, InputFrameWriter w, double now)
    {
        switch (step)
        {
            case TapStep t when Locate(t.Point, t, "tap") is { } p:
                w.MouseMove(p);
                w.MouseButton(0, true);
                _nextFrame.Add(x => x.MouseButton(0, false));
                break;
            case DragStep d when Locate(d.From, d, "drag") is { } from && Locate(d.To, d, "drag") is { } to:
                w.MouseMove(from);
                w.MouseButton(0, true);
                _gestures.Add(new Gesture(now, d.Seconds, (f, x) => x.MouseMove(Vector2.Lerp(from, to, f)), x => x.MouseButton(0, false)));
                break;
            case PinchStep p when Locate(p.Center, p, "pinch") is { } center:
                StartPinch(p, center, w, now);
                break;
            case MouseStep m:
                if (m.Point is { } at)
                {
                    if (Locate(at, m, "mouse") is not { } pos) break;
                    w.MouseMove(pos);
                }
                w.MouseButton(m.Button, m.Down);
                break;
            case MoveStep mv when Locate(mv.Point, mv, "move") is { } to:
                w.MouseMove(to);
                break;
            case WheelStep wh:
                w.Wheel(wh.Notches);
                break;
            case KeyStep k:
                w.KeyChange(k.Key, k.Down);
                break;
            case PressStep pr:
                w.KeyChange(pr.Key, true);
                _nextFrame.Add(x => x.KeyChange(pr.Key, false));
                break;
            case AxisStep a:
                w.VirtualAxis(a.Name, a.Value);
                break;
            case ButtonStep b:
                w.VirtualButton(b.Name, b.Down);
                break;
            case ScreenshotStep s:
                if (ScreenshotRequested == null) _log.Warning($"{_script.File}:{s.Line}: screenshot {s.File} skipped, nothing takes screenshots in this run");
                else ScreenshotRequested(s.File);
                break;
            case LogStep l:
                _log.Info(l.Text);
                break;
        }
    }

    private void StartPinch(PinchStep p, Vector2 center, InputFrameWriter w, double now)
    {
        (Vector2 A, Vector2 B) Fingers(float f)
        {
            float distance = p.FromDistance + (p.ToDistance - p.FromDistance) * f;
            float angle = (p.FromAngle + (p.ToAngle - p.FromAngle) * f) * MathF.PI / 180f;
            var arm = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (distance / 2f);
            return (center - arm, center + arm);
        }
        var start = Fingers(0f);
        w.Finger(FirstFinger, start.A, true);
        w.Finger(FirstFinger + 1, start.B, true);
        var last = start;
        _gestures.Add(new Gesture(now, p.Seconds,
            (f, x) =>
            {
                last = Fingers(f);
                x.Finger(FirstFinger, last.A, true);
                x.Finger(FirstFinger + 1, last.B, true);
            },
            x =>
            {
                x.Finger(FirstFinger, last.A, false);
                x.Finger(FirstFinger + 1, last.B, false);
            }));
    }

    private Vector2? Locate(ScriptPoint point, ScriptStep step, string action)
    {
        if (point.Element == null) return point.Position;
        var found = _locate?.Invoke(point.Element);
        if (found == null)
            _log.Error($"{_script.File}:{step.Line}: {action} skipped, no user-interface element \"{point.Element}\" on screen");
        return found;
    }

    /// <summary>A movement spread over frames: each frame moves to the fraction of its time; the release comes in the frame after the last move.</summary>
    private sealed class Gesture(double start, double seconds, Action<float, InputFrameWriter> move, Action<InputFrameWriter> release)
    {
        private bool _moved;

        /// <summary>Returns true when the gesture is over.</summary>
        public bool Advance(double now, InputFrameWriter w)
        {
            if (_moved)
            {
                release(w);
                return true;
            }
            float f = seconds <= 0 ? 1f : (float)System.Math.Clamp((now - start + TimeTolerance) / seconds, 0, 1);
            move(f, w);
            _moved = f >= 1f;
            return false;
        }
    }
}
