using System.Runtime.InteropServices;

namespace SiteTour.Backend.Window;

/// <summary>
/// Tells whether a window can be opened. The window library crashes the process when there is no X
/// server, so the host asks X directly before creating a window.
/// </summary>
public static partial class DisplayProbe
{
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        // Wayland sessions run an X server for X clients (the window library uses X on Linux).
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
