using System.Runtime.InteropServices;

namespace SiteTour.Backend.Kiosk;

/// <summary>
/// Keeps the display awake while a kiosk runs: on X11 the screen saver's timer is reset and display power
/// saving turned off (and back on at the end, if it was on); on Windows the system is told the display is
/// needed. Where neither is available it does nothing, and says so once.
/// </summary>
public sealed partial class ScreenSaverInhibitor : IDisposable
{
    private static readonly TimeSpan ResetEvery = TimeSpan.FromSeconds(30);
    private readonly IntPtr _display;
    private readonly bool _dpmsWasOn;
    private long _lastReset;

    private ScreenSaverInhibitor(IntPtr display, bool dpmsWasOn)
    {
        _display = display;
        _dpmsWasOn = dpmsWasOn;
    }

    public static ScreenSaverInhibitor Start(Action<string> log)
    {
        if (OperatingSystem.IsWindows())
        {
            SetThreadExecutionState(EsContinuous | EsDisplayRequired | EsSystemRequired);
            log("kiosk: the display is kept awake");
            return new ScreenSaverInhibitor(IntPtr.Zero, false);
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                log("kiosk: cannot reach the X display to keep it awake");
                return new ScreenSaverInhibitor(IntPtr.Zero, false);
            }
            bool dpmsOn = DpmsOff(display);
            XResetScreenSaver(display);
            XFlush(display);
            log("kiosk: the screen saver is held off" + (dpmsOn ? " and display power saving is off" : ""));
            return new ScreenSaverInhibitor(display, dpmsOn);
        }
        catch (DllNotFoundException)
        {
            log("kiosk: no X library to keep the display awake");
            return new ScreenSaverInhibitor(IntPtr.Zero, false);
        }
    }

    /// <summary>Call once a frame; touches the display only every 30 s.</summary>
    public void Tick()
    {
        if (_display == IntPtr.Zero) return;
        long now = Environment.TickCount64;
        if (now - _lastReset < ResetEvery.TotalMilliseconds) return;
        _lastReset = now;
        XResetScreenSaver(_display);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) SetThreadExecutionState(EsContinuous);
        if (_display == IntPtr.Zero) return;
        if (_dpmsWasOn)
            try { DPMSEnable(_display); } catch (DllNotFoundException) { }
        XCloseDisplay(_display);
    }

    // DPMS lives in the X extension library, which a minimal system may not have.
    private static bool DpmsOff(IntPtr display)
    {
        try
        {
            if (DPMSQueryExtension(display, out _, out _) == 0 || DPMSCapable(display) == 0) return false;
            DPMSInfo(display, out _, out int enabled);
            if (enabled == 0) return false;
            DPMSDisable(display);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    private const uint EsContinuous = 0x80000000, EsSystemRequired = 0x1, EsDisplayRequired = 0x2;

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSCapable(IntPtr display);

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSInfo(IntPtr display, out ushort level, out int enabled);

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSDisable(IntPtr display);

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSEnable(IntPtr display);
}
