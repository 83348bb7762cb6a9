using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SiteTour.Backend.Input;

/// <summary>
/// Mouse button presses and releases as the X server reports them, on a connection of our own. The
/// window library only exposes the button state after each poll of its events, so a press and release
/// that reach it together (an instant click) would vanish; these raw events keep every edge, in order.
/// Raw events are not tied to a window: the caller counts them only while the pointer is over ours.
/// The same connection also takes the pointer's motions over our window, in the same order, so an edge
/// that follows a jump of the pointer (a synthetic move to a control and a press at once) is known to
/// have happened where the pointer jumped to, not where the window library last saw it.
/// </summary>
internal sealed unsafe partial class XPointerEvents : IDisposable
{
    private const int MotionNotify = 6;
    private const long PointerMotionMask = 1L << 6;
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;

    private XPointerEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// A listener on the default display, or null where there is no X server with input extension 2.
    /// Motions come only when this process's window is found (by its _NET_WM_PID).
    /// </summary>
    public static XPointerEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            // Several clients may take a window's motions; the window library keeps its own selection.
            // Other clients' windows may vanish during the search: their errors are ignored, not fatal.
            var previous = XSetErrorHandler(&IgnoreError);
            var window = FindWindowOf(display, XDefaultRootWindow(display), XInternAtom(display, "_NET_WM_PID", 1), Environment.ProcessId, depth: 0);
            if (window != IntPtr.Zero) XSelectInput(display, window, (IntPtr)PointerMotionMask);
            XSync(display, 0);
            XSetErrorHandler(previous);
            return new XPointerEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Adds every press and release received since the last call, in order, with X button numbers (1 left,
    /// 2 middle, 3 right), and before an edge the pointer's last motion over the window since the edge
    /// before it (button 0, at window pixels from the top left).
    /// </summary>
    public void Drain(List<(int XButton, bool Down, int X, int Y)> into)
    {
        byte* ev = stackalloc byte[256];
        bool moved = false;
        int movedX = 0, movedY = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev == MotionNotify)
            {
                // XMotionEvent: x and y at 64 and 68 (64-bit layout).
                (moved, movedX, movedY) = (true, *(int*)(ev + 64), *(int*)(ev + 68));
                continue;
            }
            // An XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48 (64-bit layout).
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            int evtype = *(int*)(ev + 36);
            if (evtype != XIRawButtonPress && evtype != XIRawButtonRelease) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            byte* data = *(byte**)(ev + 48);
            if (moved) into.Add((0, false, movedX, movedY));
            moved = false;
            // XIRawEvent: detail (the button) at 56.
            into.Add((*(int*)(data + 56), evtype == XIRawButtonPress, 0, 0));
            XFreeEventData(_display, ev);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>The first window at or below <paramref name="window"/> whose _NET_WM_PID is <paramref name="pid"/>.</summary>
    private static IntPtr FindWindowOf(IntPtr display, IntPtr window, IntPtr pidAtom, int pid, int depth)
    {
        if (pidAtom == IntPtr.Zero || depth > 3) return IntPtr.Zero;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, IntPtr.Zero, out _, out int format, out var count, out _, out var value) == 0
            && value != IntPtr.Zero)
        {
            bool ours = format == 32 && count == 1 && (int)*(long*)value == pid;
            XFree(value);
            if (ours) return window;
        }
        if (XQueryTree(display, window, out _, out _, out var children, out uint n) == 0 || children == IntPtr.Zero) return IntPtr.Zero;
        var found = IntPtr.Zero;
        for (uint i = 0; i < n && found == IntPtr.Zero; i++) found = FindWindowOf(display, ((IntPtr*)children)[i], pidAtom, pid, depth + 1);
        XFree(children);
        return found;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete, IntPtr type,
                                                  out IntPtr actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out IntPtr value);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(IntPtr display, IntPtr window, IntPtr mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
