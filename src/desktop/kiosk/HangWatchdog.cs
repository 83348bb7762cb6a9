namespace SiteTour.Desktop.Kiosk;

/// <summary>
/// Ends a hung kiosk so its supervisor starts it again: the frame loop calls <see cref="Beat"/> every
/// frame, and a background thread that hears no beat for <see cref="Timeout"/> calls the hang action (which
/// logs one line and exits). Beating is one volatile write, so the frame pays nothing for it.
/// </summary>
public sealed class HangWatchdog : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly Action<TimeSpan> _onHang;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new(false);
    private long _lastBeat = Environment.TickCount64;

    public HangWatchdog(TimeSpan timeout, Action<TimeSpan> onHang)
    {
        Timeout = timeout;
        _onHang = onHang;
        _thread = new Thread(Watch) { IsBackground = true, Name = "hang watchdog" };
        _thread.Start();
    }

    public TimeSpan Timeout { get; }

    public void Beat() => Volatile.Write(ref _lastBeat, Environment.TickCount64);

    private void Watch()
    {
        var check = TimeSpan.FromMilliseconds(Math.Clamp(Timeout.TotalMilliseconds / 10, 10, 1000));
        while (!_stop.Wait(check))
        {
            var silent = TimeSpan.FromMilliseconds(Environment.TickCount64 - Volatile.Read(ref _lastBeat));
            if (silent < Timeout) continue;
            _onHang(silent);
            return;
        }
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _stop.Dispose();
    }
}
