namespace SiteTour.Platform.Core;

/// <summary>Frame time, scaled game time, the fixed physics step and the frame count.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds of scaled time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Multiplies frame time into scaled time; 0 pauses timed waits, physics and animation.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds of the current frame (inside a physics step: the fixed step).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    private float _frameDelta;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0f;
        // A stalled frame (debugger, window drag) must not explode physics or glides.
        unscaledDelta = MathF.Min(unscaledDelta, 0.25f);
        UnscaledDeltaTime = unscaledDelta;
        _frameDelta = unscaledDelta * TimeScale;
        DeltaTime = _frameDelta;
        Time += _frameDelta;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }

    internal void EnterFixedStep() => DeltaTime = FixedDeltaTime;

    internal void LeaveFixedStep() => DeltaTime = _frameDelta;
}
