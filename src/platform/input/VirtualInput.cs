namespace SiteTour.Platform.Input;

/// <summary>Named axes and buttons set by on-screen controls (and scripts); values persist until changed.</summary>
public sealed class VirtualInput
{
    private readonly Dictionary<string, float> _axes = new();
    private readonly HashSet<string> _held = new();
    private readonly HashSet<string> _pressedThisFrame = new();
    private readonly HashSet<string> _releasedThisFrame = new();

    public void SetAxis(string name, float value) => _axes[name] = value;

    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetButtonDown(string name)
    {
        if (_held.Add(name)) _pressedThisFrame.Add(name);
    }

    public void SetButtonUp(string name)
    {
        if (_held.Remove(name)) _releasedThisFrame.Add(name);
    }

    public bool GetButton(string name) => _held.Contains(name);

    public bool GetButtonDown(string name) => _pressedThisFrame.Contains(name);

    public bool GetButtonUp(string name) => _releasedThisFrame.Contains(name);

    /// <summary>Called at the start of each frame: "pressed this frame" lasts one frame.</summary>
    internal void BeginFrame()
    {
        _pressedThisFrame.Clear();
        _releasedThisFrame.Clear();
    }
}
