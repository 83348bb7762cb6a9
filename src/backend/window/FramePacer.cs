using System.Diagnostics;
using Raylib_cs;

namespace SiteTour.Backend.Window;

/// <summary>
/// Paces frames at the display's refresh rate. Instead of letting the window library sleep through the
/// wait (which batches input events and loses short clicks), it sleeps in 1 ms steps and polls the
/// window's events after each, handing every poll to <see cref="_afterPoll"/>.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Action _afterPoll;
    private readonly double _period;
    private double _nextDue;
    private double _lastFrameStart;

    public FramePacer(double framesPerSecond, Action afterPoll)
    {
        _period = 1.0 / framesPerSecond;
        _afterPoll = afterPoll;
        _nextDue = _period;
    }

    public double FramesPerSecond => 1.0 / _period;

    /// <summary>Seconds since the previous call (the measured frame time); call once at the start of a frame.</summary>
    public float BeginFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = (float)(now - _lastFrameStart);
        _lastFrameStart = now;
        return dt;
    }

    /// <summary>Call right after the frame was shown (which polled once): waits, polling, until the next frame is due.</summary>
    public void WaitForNextFrame()
    {
        _afterPoll();
        while (_clock.Elapsed.TotalSeconds < _nextDue)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            _afterPoll();
        }
        double now = _clock.Elapsed.TotalSeconds;
        _nextDue += _period;
        // A frame that overran by more than a period starts a new schedule instead of racing to catch up.
        if (_nextDue < now) _nextDue = now + _period;
    }

    /// <summary>The refresh rate of the window's monitor, or 60 when the system does not tell.</summary>
    public static int DisplayRate()
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is >= 24 and <= 480 ? rate : 60;
    }
}
