using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Input;

namespace SiteTour.Backend.Input;

/// <summary>
/// The window's mouse, keyboard and touch input for the engine. <see cref="Capture"/> runs after every
/// poll of the window's events (several times a frame, see the frame pacer) and queues every edge, so
/// a press and release that fall inside one frame still reach the engine as a click. Mouse buttons come
/// from the X server's raw events where it offers them (see <see cref="XPointerEvents"/>), since even a
/// poll every millisecond can receive an instant click's press and release together.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly XPointerEvents? _raw = XPointerEvents.TryOpen();
    private readonly List<(int XButton, bool Down, int X, int Y)> _rawEdges = new();
    private readonly List<Captured> _queue = new();
    private readonly List<KeyboardKey> _released = new();
    private readonly List<(int Id, Vector2 Position)> _lifted = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly HashSet<KeyboardKey> _keysHeld = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly HashSet<int> _seenFingers = new();
    private Vector2? _mouse;
    private Vector2? _polled;
    private int _fullscreenToggles;

    private enum CapturedKind { MouseMove, Button, Wheel, Key, Finger }

    /// <summary>One change seen by a capture, queued as a value so capturing allocates nothing.</summary>
    private readonly record struct Captured(CapturedKind Kind, Vector2 Position = default, int Index = 0, bool Down = false, float Amount = 0f, Key Key = Key.None);

    /// <summary>Reads the window's input state after a poll and queues what changed since the last capture.</summary>
    public void Capture()
    {
        int height = Raylib.GetScreenHeight();
        var raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, height - raw.Y);
        if (_mouse == null) QueueMove(mouse);

        // Button edges before the move: a release that came in since the last poll happened where the
        // pointer was then, so a quick click whose pointer leaves the button at once still lands on it.
        // Where the X server says the pointer moved before an edge, the edge comes after that move.
        if (_raw != null) CaptureRawButtons(height);
        else CapturePolledButtons();
        // Only a change the window library saw: it may lag behind a move the X server already reported.
        if (mouse != _polled)
        {
            _polled = mouse;
            if (_mouse != mouse) QueueMove(mouse);
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) _queue.Add(new Captured(CapturedKind.Wheel, Amount: wheel));

        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // The queue holds presses only (no repeats), so a press of a key still held here means it was
            // let go and pressed again since the last poll: both presses count.
            if (!_keysHeld.Add(k)) QueueKey(k, false);
            QueueKey(k, true);
            if (k == KeyboardKey.F11) _fullscreenToggles++;
        }
        foreach (var k in _keysHeld)
            if (!Raylib.IsKeyDown(k)) _released.Add(k);
        foreach (var k in _released)
        {
            _keysHeld.Remove(k);
            QueueKey(k, false);
        }
        _released.Clear();

        CaptureTouches(height);
    }

    private void QueueMove(Vector2 mouse)
    {
        _mouse = mouse;
        _queue.Add(new Captured(CapturedKind.MouseMove, Position: mouse));
    }

    private void CapturePolledButtons()
    {
        for (int b = 0; b < _buttons.Length; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != _buttons[b]) QueueButton(b, down);
        }
    }

    private void CaptureRawButtons(int height)
    {
        _rawEdges.Clear();
        _raw!.Drain(_rawEdges);
        // The window system's enter/leave tracking, or (when the window opened under a resting pointer
        // and no enter came) a focused window with the pointer inside its bounds.
        var p = Raylib.GetMousePosition();
        bool over = Raylib.IsCursorOnScreen()
            || (Raylib.IsWindowFocused() && p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight());
        foreach (var (xButton, down, x, y) in _rawEdges)
        {
            if (xButton == 0)
            {
                // Motions come only over our window.
                var moved = new Vector2(x, height - y);
                if (_mouse != moved) QueueMove(moved);
                over = true;
                continue;
            }
            int b = xButton switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (b < 0 || down == _buttons[b]) continue;
            // Presses elsewhere on the desktop are not ours; a release always ends a press we saw.
            if (down && !over) continue;
            QueueButton(b, down);
        }
    }

    private void QueueButton(int button, bool down)
    {
        _buttons[button] = down;
        _queue.Add(new Captured(CapturedKind.Button, Index: button, Down: down));
    }

    private void QueueKey(KeyboardKey k, bool down)
    {
        var key = KeyMap.ToEngine(k);
        if (key != Key.None) _queue.Add(new Captured(CapturedKind.Key, Down: down, Key: key));
    }

    private void CaptureTouches(int height)
    {
        int count = Raylib.GetTouchPointCount();
        if (count == 0 && _fingers.Count == 0) return;
        _seenFingers.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var raw = Raylib.GetTouchPosition(i);
            var pos = new Vector2(raw.X, height - raw.Y);
            _seenFingers.Add(id);
            if (_fingers.TryGetValue(id, out var last) && last == pos) continue;
            _fingers[id] = pos;
            _queue.Add(new Captured(CapturedKind.Finger, pos, id, Down: true));
        }
        foreach (var (id, pos) in _fingers)
            if (!_seenFingers.Contains(id)) _lifted.Add((id, pos));
        foreach (var (id, pos) in _lifted)
        {
            _fingers.Remove(id);
            _queue.Add(new Captured(CapturedKind.Finger, pos, id, Down: false));
        }
        _lifted.Clear();
    }

    /// <summary>True once for every F11 press captured since the last call (the window's own full-screen key).</summary>
    public bool TakeFullscreenToggle()
    {
        if (_fullscreenToggles == 0) return false;
        _fullscreenToggles--;
        return true;
    }

    /// <summary>Real fingers on the touch screen now.</summary>
    public int FingersDown => _fingers.Count;

    /// <summary>
    /// Takes what was captured since the last frame for a panel of the window's own (the operator's PIN
    /// pad) instead of the engine: each left press or new finger with its point (window pixels, origin top
    /// left) and each key pressed. Presses and moves never reach the engine; releases stay queued for it,
    /// so a button or key it saw go down before the panel opened does not stay down for it.
    /// </summary>
    public void TakePresses(List<(Vector2 Point, Key Key)> into)
    {
        int height = Raylib.GetScreenHeight();
        var mouse = _mouse ?? Vector2.Zero;
        foreach (var c in _queue)
        {
            switch (c.Kind)
            {
                case CapturedKind.MouseMove: mouse = c.Position; break;
                case CapturedKind.Button when c.Index == 0 && c.Down: into.Add((new Vector2(mouse.X, height - mouse.Y), Key.None)); break;
                case CapturedKind.Finger when c.Down && _panelFingers.Add(c.Index): into.Add((new Vector2(c.Position.X, height - c.Position.Y), Key.None)); break;
                case CapturedKind.Finger when !c.Down: _panelFingers.Remove(c.Index); break;
                case CapturedKind.Key when c.Down: into.Add((default, c.Key)); break;
            }
        }
        _queue.RemoveAll(static c => !IsRelease(c));
    }

    private static bool IsRelease(Captured c) => c.Kind is CapturedKind.Button or CapturedKind.Key or CapturedKind.Finger && !c.Down;

    private readonly HashSet<int> _panelFingers = new();

    public void Dispose() => _raw?.Dispose();

    /// <summary>Hands everything queued since the last frame to the engine, in order.</summary>
    public void Poll(InputFrameWriter frame, float gameTime)
    {
        foreach (var c in _queue)
        {
            switch (c.Kind)
            {
                case CapturedKind.MouseMove: frame.MouseMove(c.Position); break;
                case CapturedKind.Button: frame.MouseButton(c.Index, c.Down); break;
                case CapturedKind.Wheel: frame.Wheel(c.Amount); break;
                case CapturedKind.Key: frame.KeyChange(c.Key, c.Down); break;
                case CapturedKind.Finger: frame.Finger(c.Index, c.Position, c.Down); break;
            }
        }
        _queue.Clear();
    }
}
