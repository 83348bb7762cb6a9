using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Input;

/// <summary>
/// The input model of one frame: touches, mouse, named axes and keys. Without a real touch screen the
/// left mouse button acts as one finger (see <see cref="MouseFingerEmulator"/>): with Left Shift held a
/// left drag becomes a two-finger pinch about the press point, with Left Control held a two-finger twist.
/// </summary>
public sealed class InputSystem : IComponentRegistry
{
    public const float MouseAxisPerPixel = 0.1f;
    public const float WheelAxisPerNotch = 0.1f;
    private readonly InputFrameWriter _writer = new();
    private readonly ButtonEdges _buttons = new();
    private readonly KeyEdges _keys = new();
    private readonly TapCounter _taps = new();
    private readonly MouseFingerEmulator _emulator;
    private readonly List<Touch> _touches = new();

    // Real fingers: where each one is, where it was last frame, what happened to it this frame.
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly Dictionary<int, Vector2> _lastFingers = new();
    private readonly Dictionary<int, int> _fingerTaps = new();
    private readonly HashSet<int> _fingersLifted = new();
    private readonly HashSet<int> _fingersBegan = new();
    private readonly HashSet<int> _fingersEndPending = new();

    private readonly List<(bool Down, Vector2 At)> _leftChanges = new();
    private readonly DesktopAxes _desktop = new();
    private float _wheel;
    private float _lastPollTime = float.NaN;
    private bool _hasMouse;

    public InputSystem(GameTime? clock = null)
    {
        _emulator = new MouseFingerEmulator(_taps);
        _clock = clock ?? new GameTime();
    }

    private readonly GameTime _clock;

    void IComponentRegistry.ComponentAdded(Component c)
    {
        if (c is GyroscopeCameraController g)
        {
            g.Gyroscope = Gyroscope;
            g.Clock = _clock;
        }
    }

    void IComponentRegistry.ComponentRemoved(Component c) { }

    public IInputSource? Source { get; set; }

    /// <summary>The device's attitude sensor; on a desktop a simulated one (see <see cref="SimulatedGyroscope"/>).</summary>
    public SimulatedGyroscope Gyroscope { get; } = new();

    public VirtualInput Virtual { get; } = new();

    /// <summary>When false, only the first touch is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement since the last frame in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetMouseButton(int button) => _buttons.Held(button);

    public bool GetMouseButtonDown(int button) => _buttons.Down(button);

    public bool GetMouseButtonUp(int button) => _buttons.Up(button);

    public bool GetKey(Key key) => _keys.Held(key);

    public bool GetKeyDown(Key key) => _keys.Down(key);

    public bool GetKeyUp(Key key) => _keys.Up(key);

    /// <summary>How many times the key went down this frame (a slow frame can take several quick presses); 0 when it did not.</summary>
    public int GetKeyPresses(Key key) => _keys.Presses(key);

    /// <summary>Whether the visitor did anything this frame: a key or button held or let go, a finger, the wheel or a mouse move.</summary>
    public bool AnyActivity =>
        _keys.Any || _buttons.Any || _touches.Count > 0 || _wheel != 0f || MouseDelta != Vector2.Zero;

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
        _buttons.BeginFrame();
        _keys.BeginFrame();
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
                case InputEventKind.MouseButton:
                    if (_buttons.Change(e.Index, e.Down) && e.Index == 0) _leftChanges.Add((e.Down, MousePosition));
                    break;
                case InputEventKind.Wheel:
                    _wheel += e.Value;
                    break;
                case InputEventKind.Key:
                    _keys.Change(e.Key, e.Down);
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
        _desktop.Feed(this, Virtual);
        float sincePoll = float.IsNaN(_lastPollTime) ? 0f : MathF.Max(0f, time - _lastPollTime);
        _lastPollTime = time;
        Gyroscope.Advance(this, sincePoll);

        _touches.Clear();
        if (_fingers.Count > 0 || _lastFingers.Count > 0) BuildRealTouches(time);
        else _emulator.Build(time, _leftChanges, MousePosition, GetKey(Key.LeftShift), GetKey(Key.LeftControl), _touches);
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
                _fingerTaps[id] = _taps.Next(time, pos);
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
}
