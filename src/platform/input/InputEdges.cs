namespace SiteTour.Platform.Input;

/// <summary>Which keys are held, and which went down or up this frame.</summary>
internal sealed class KeyEdges
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly Dictionary<Key, int> _presses = new();

    public bool Held(Key key) => _held.Contains(key);

    public bool Down(Key key) => _down.Contains(key);

    /// <summary>How often the key went down this frame: a slow frame can hold several quick presses.</summary>
    public int Presses(Key key) => _presses.TryGetValue(key, out var n) ? n : 0;

    public bool Up(Key key) => _up.Contains(key);

    /// <summary>Whether any key is held or was let go this frame.</summary>
    public bool Any => _held.Count > 0 || _up.Count > 0;

    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        _presses.Clear();
    }

    /// <summary>A press of a held key or a release of a free one changes nothing.</summary>
    public void Change(Key key, bool down)
    {
        if (down)
        {
            if (!_held.Add(key)) return;
            _down.Add(key);
            _presses[key] = Presses(key) + 1;
        }
        else if (_held.Remove(key)) _up.Add(key);
    }
}

/// <summary>Which of the three mouse buttons are held, and which went down or up this frame.</summary>
internal sealed class ButtonEdges
{
    public const int Count = 3;

    private readonly bool[] _held = new bool[Count];
    private readonly bool[] _down = new bool[Count];
    private readonly bool[] _up = new bool[Count];

    public bool Held(int button) => button is >= 0 and < Count && _held[button];

    public bool Down(int button) => button is >= 0 and < Count && _down[button];

    public bool Up(int button) => button is >= 0 and < Count && _up[button];

    /// <summary>Whether any button is held or was let go this frame.</summary>
    public bool Any => _held[0] || _held[1] || _held[2] || _up[0] || _up[1] || _up[2];

    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
    }

    /// <summary>True when the button changed; a repeated press or release changes nothing.</summary>
    public bool Change(int button, bool down)
    {
        if (button is < 0 or >= Count || down == _held[button]) return false;
        _held[button] = down;
        if (down) _down[button] = true; else _up[button] = true;
        return true;
    }
}
