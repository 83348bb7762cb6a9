namespace SiteTour.Platform.Core;

/// <summary>Frame time, scaled game time, the fixed physics step and the frame count.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame the engine accepts; a stalled frame (debugger, window drag) must not explode physics or glides.</summary>
    public const float MaximumDeltaTime = 0.25f;

    private float _fixedDeltaTime = 0.02f;
    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>Length of one physics step in seconds of scaled time; values that are not positive are refused.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a positive number of seconds.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Multiplies frame time into scaled time; 0 pauses timed waits, physics and animation. Negative or NaN reads as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0f && !float.IsInfinity(value) ? value : 0f;
    }

    /// <summary>Scaled seconds of the current frame (inside a physics step: the fixed step).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public float Time => (float)ExactTime;

    public float UnscaledTime => (float)ExactUnscaledTime;

    /// <summary>Scaled time kept in double, so long runs and timed waits do not drift.</summary>
    internal double ExactTime { get; private set; }

    internal double ExactUnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        _frameDelta = unscaledDelta * TimeScale;
        DeltaTime = _frameDelta;
        ExactTime += _frameDelta;
        ExactUnscaledTime += unscaledDelta;
        FrameCount++;
    }

    internal void EnterFixedStep() => DeltaTime = FixedDeltaTime;

    internal void LeaveFixedStep() => DeltaTime = _frameDelta;
}
