namespace SiteTour.Platform.Input;

/// <summary>
/// Named axes and buttons that behaviours read as one source. Scripts and on-screen sticks set axes that
/// persist until changed; the keyboard, mouse look and drag pads add to them for one frame only. An axis
/// reads as the sum of both.
/// </summary>
public sealed class VirtualInput
{
    private readonly Dictionary<string, float> _axes = new();
    private readonly Dictionary<string, float> _frameAxes = new();
    private readonly HashSet<string> _held = new();
    private readonly HashSet<string> _pressedThisFrame = new();
    private readonly HashSet<string> _releasedThisFrame = new();

    public void SetAxis(string name, float value) => _axes[name] = value;

    /// <summary>Adds to an axis for this frame only (movement since the last frame, keys held now).</summary>
    public void AddForFrame(string name, float value) =>
        _frameAxes[name] = _frameAxes.GetValueOrDefault(name) + value;

    public float GetAxisRaw(string name) => _axes.GetValueOrDefault(name) + _frameAxes.GetValueOrDefault(name);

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

    /// <summary>Called at the start of each frame: "pressed this frame" and the frame's additions last one frame.</summary>
    internal void BeginFrame()
    {
        _pressedThisFrame.Clear();
        _releasedThisFrame.Clear();
        // Keep the keys so that a frame does not allocate new entries; zero the values instead.
        foreach (var key in _frameAxes.Keys) _frameAxes[key] = 0f;
    }
}
