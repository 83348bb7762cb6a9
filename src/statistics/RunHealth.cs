namespace SiteTour.Statistics;

/// <summary>
/// The run's frames and errors as the heartbeat reports them. The frame thread counts frames with a plain
/// increment (one writer); the sender reads them. Errors in the last hour come from minute samples of the
/// log's running error count.
/// </summary>
public sealed class RunHealth
{
    private readonly long _startTicks = Environment.TickCount64;
    private readonly int[] _errorsAtMinute = new int[61];
    private long _frames;
    private int _samples;

    /// <summary>The log's error count so far, read when the heartbeat is made; zero when not set.</summary>
    public Func<int> ErrorCount { get; set; } = static () => 0;

    public void FrameShown() => Volatile.Write(ref _frames, _frames + 1);

    public long Frames => Volatile.Read(ref _frames);

    public TimeSpan Uptime => TimeSpan.FromMilliseconds(Environment.TickCount64 - _startTicks);

    /// <summary>Called once a minute by the sender; returns the errors logged in the last hour.</summary>
    public int SampleErrorsLastHour()
    {
        int now = ErrorCount();
        int slot = _samples % _errorsAtMinute.Length;
        _errorsAtMinute[slot] = now;
        _samples++;
        int oldest = _samples > _errorsAtMinute.Length ? _errorsAtMinute[_samples % _errorsAtMinute.Length] : 0;
        return Math.Max(0, now - oldest);
    }
}
