using System.Numerics;

namespace SiteTour.Platform.Input;

/// <summary>
/// The input model of one frame: touches, mouse, named axes and keys. Without a real touch screen the
/// left mouse button acts as one finger; with Left Shift held a left drag becomes a two-finger pinch
/// about the press point, with Left Control held a two-finger twist.
/// </summary>
public sealed class InputSystem
{
    public const float MouseAxisPerPixel = 0.1f;
    public const float WheelAxisPerNotch = 0.1f;
    private const float DoubleTapSeconds = 0.3f;
    private const float DoubleTapPixels = 20f;
    private const float GestureRadius = 60f;

    private readonly InputFrameWriter _writer = new();
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysUp = new();
    private readonly List<Touch> _touches = new();

    // Real fingers: where each one is, where it was last frame, what happened to it this frame.
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly Dictionary<int, Vector2> _lastFingers = new();
    private readonly Dictionary<int, int> _fingerTaps = new();
    private readonly HashSet<int> _fingersLifted = new();
    private readonly HashSet<int> _fingersBegan = new();
    private readonly HashSet<int> _fingersEndPending = new();

    private readonly List<(bool Down, Vector2 At)> _leftChanges = new();
    private float _wheel;
    private bool _hasMouse;

    // Mouse-as-finger emulation.
    private bool _emulating;
    private bool _emulationEndPending;
    private bool _emulationBeginPending;
    private bool _pendingPressReleased;
    private Vector2 _pendingPress;
    private Vector2 _pressPosition;
    private GestureMode _gesture;
    private Vector2[] _lastEmulated = Array.Empty<Vector2>();
    private int _emulatedTaps;

    // Tap counting, shared by real and emulated fingers: a quick second press near the first counts 2.
    private float _lastTapTime = -10f;
    private Vector2 _lastTapPosition;
    private int _lastTapCount;

    private enum GestureMode { OneFinger, Pinch, Twist }

    public IInputSource? Source { get; set; }

    public VirtualInput Virtual { get; } = new();

    /// <summary>When false, only the first touch is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement since the last frame in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _held[button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _down[button];

    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && _up[button];

    public bool GetKey(Key key) => _keysHeld.Contains(key);

    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    public bool GetKeyUp(Key key) => _keysUp.Contains(key);

    /// <summary>Whether the visitor did anything this frame: a key or button held or let go, a finger, the wheel or a mouse move.</summary>
    public bool AnyActivity =>
        _keysHeld.Count > 0 || _keysUp.Count > 0 || _held[0] || _held[1] || _held[2] || _up[0] || _up[1] || _up[2]
        || _touches.Count > 0 || _wheel != 0f || MouseDelta != Vector2.Zero;

    /// <summary>"Mouse X", "Mouse Y", "Mouse ScrollWheel", or a virtual axis by name.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * MouseAxisPerPixel,
        "Mouse Y" => MouseDelta.Y * MouseAxisPerPixel,
        "Mouse ScrollWheel" => _wheel * WheelAxisPerNotch,
        _ => Virtual.GetAxisRaw(name),
    };

    /// <summary>Reads this frame's input from the source and derives touches, edges and axes.</summary>
    internal void Poll(float time)
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _keysDown.Clear();
        _keysUp.Clear();
        _wheel = 0f;
        Virtual.BeginFrame();
        _writer.Events.Clear();
        Source?.Poll(_writer, time);

        var mouseBefore = MousePosition;
        _leftChanges.Clear();
        _fingersBegan.Clear();
        _fingersLifted.Clear();
        foreach (var e in _writer.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.MouseMove:
                    // The first position ever reported is where the mouse is, not a jump from (0, 0).
                    if (!_hasMouse) { mouseBefore = e.Position; _hasMouse = true; }
                    MousePosition = e.Position;
                    break;
                case InputEventKind.MouseButton when e.Index is >= 0 and < 3:
                    if (e.Down == _held[e.Index]) break;
                    _held[e.Index] = e.Down;
                    if (e.Down) _down[e.Index] = true; else _up[e.Index] = true;
                    if (e.Index == 0) _leftChanges.Add((e.Down, MousePosition));
                    break;
                case InputEventKind.Wheel:
                    _wheel += e.Value;
                    break;
                case InputEventKind.Key:
                    if (e.Down) { if (_keysHeld.Add(e.Key)) _keysDown.Add(e.Key); }
                    else if (_keysHeld.Remove(e.Key)) _keysUp.Add(e.Key);
                    break;
                case InputEventKind.Finger:
                    if (e.Down)
                    {
                        if (!_fingers.ContainsKey(e.Index)) _fingersBegan.Add(e.Index);
                        _fingers[e.Index] = e.Position;
                    }
                    else if (_fingers.ContainsKey(e.Index))
                    {
                        _fingers[e.Index] = e.Position;
                        _fingersLifted.Add(e.Index);
                    }
                    break;
                case InputEventKind.VirtualAxis:
                    Virtual.SetAxis(e.Name!, e.Value);
                    break;
                case InputEventKind.VirtualButton:
                    if (e.Down) Virtual.SetButtonDown(e.Name!); else Virtual.SetButtonUp(e.Name!);
                    break;
            }
        }
        MouseDelta = MousePosition - mouseBefore;

        _touches.Clear();
        if (_fingers.Count > 0 || _lastFingers.Count > 0) BuildRealTouches(time);
        else BuildEmulatedTouches(time);
        if (!MultiTouchEnabled && _touches.Count > 1) _touches.RemoveRange(1, _touches.Count - 1);
    }

    private void BuildRealTouches(float time)
    {
        foreach (var (id, pos) in _fingers)
        {
            TouchPhase phase;
            Vector2 delta = Vector2.Zero;
            if (_fingersEndPending.Remove(id)) phase = TouchPhase.Ended;
            else if (_fingersBegan.Contains(id))
            {
                phase = TouchPhase.Began;
                _fingerTaps[id] = NextTapCount(time, pos);
                // Down and up inside one frame: report Began now and Ended next frame, so every finger is seen.
                if (_fingersLifted.Remove(id)) _fingersEndPending.Add(id);
            }
            else
            {
                delta = pos - _lastFingers.GetValueOrDefault(id, pos);
                phase = _fingersLifted.Contains(id) ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            if (phase == TouchPhase.Ended) _fingersLifted.Add(id);
            _touches.Add(new Touch(id, pos, delta, phase, _fingerTaps.GetValueOrDefault(id, 1)));
        }
        _lastFingers.Clear();
        foreach (var (id, pos) in _fingers)
            if (!_fingersLifted.Contains(id)) _lastFingers[id] = pos;
        foreach (var id in _fingersLifted)
        {
            _fingers.Remove(id);
            _fingerTaps.Remove(id);
        }
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    private int NextTapCount(float time, Vector2 pos)
    {
        int count = time - _lastTapTime <= DoubleTapSeconds && Vector2.Distance(pos, _lastTapPosition) <= DoubleTapPixels ? _lastTapCount + 1 : 1;
        _lastTapTime = time;
        _lastTapPosition = pos;
        _lastTapCount = count;
        return count;
    }

    /// <summary>
    /// The left button as a finger. A finger has one phase per frame, so a press and release inside one
    /// frame shows Began in that frame and Ended in the next; a release followed by a new press inside one
    /// frame ends the old finger now and begins the new one in the next frame.
    /// </summary>
    private void BuildEmulatedTouches(float time)
    {
        bool reported = false;
        if (_emulationEndPending)
        {
            EmitEmulated(TouchPhase.Ended, MousePosition);
            _emulationEndPending = false;
            _emulating = false;
            reported = true;
        }
        else if (_emulationBeginPending)
        {
            _emulationBeginPending = false;
            BeginEmulated(time, _pendingPress);
            reported = true;
            if (_pendingPressReleased) _emulationEndPending = true;
        }
        foreach (var (down, at) in _leftChanges)
        {
            if (down)
            {
                if (!_emulating && !reported) { BeginEmulated(time, at); reported = true; }
                else { _emulationBeginPending = true; _pendingPress = at; _pendingPressReleased = false; }
            }
            else if (_emulationBeginPending) _pendingPressReleased = true;
            else if (_emulating && !reported) { EmitEmulated(TouchPhase.Ended, MousePosition); _emulating = false; reported = true; }
            else if (_emulating) _emulationEndPending = true;
        }
        if (!reported && _emulating) EmitEmulated(TouchPhase.Moved, MousePosition);
    }

    private void BeginEmulated(float time, Vector2 at)
    {
        _emulating = true;
        _pressPosition = at;
        _gesture = GetKey(Key.LeftShift) ? GestureMode.Pinch : GetKey(Key.LeftControl) ? GestureMode.Twist : GestureMode.OneFinger;
        _emulatedTaps = NextTapCount(time, at);
        _lastEmulated = Array.Empty<Vector2>();
        EmitEmulated(TouchPhase.Began, at);
    }

    private void EmitEmulated(TouchPhase phase, Vector2 mouse)
    {
        var points = EmulatedFingers(phase == TouchPhase.Began ? _pressPosition : mouse);
        for (int i = 0; i < points.Length; i++)
        {
            var delta = phase == TouchPhase.Began || _lastEmulated.Length != points.Length ? Vector2.Zero : points[i] - _lastEmulated[i];
            var p = phase == TouchPhase.Moved && delta == Vector2.Zero ? TouchPhase.Stationary : phase;
            _touches.Add(new Touch(i, points[i], delta, p, _emulatedTaps));
        }
        _lastEmulated = points;
    }
    private Vector2[] EmulatedFingers(Vector2 mouse)
    {
        var offset = mouse - _pressPosition;
        switch (_gesture)
        {
            case GestureMode.Pinch:
            {
                // Moving right of the press point spreads the fingers, left brings them together.
                float r = MathF.Max(5f, GestureRadius + offset.X);
                return new[] { _pressPosition + new Vector2(-r, 0), _pressPosition + new Vector2(r, 0) };
            }
            case GestureMode.Twist:
            {
                float a = offset.X * 0.5f * MathF.PI / 180f;
                var arm = new Vector2(MathF.Cos(a), MathF.Sin(a)) * GestureRadius;
                return new[] { _pressPosition - arm, _pressPosition + arm };
            }
            default:
                return new[] { mouse };
        }
    }
}
