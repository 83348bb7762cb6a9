using System.Runtime.InteropServices;
using Raylib_cs;

namespace SiteTour.Backend.Window;

/// <summary>The application window: opened once, resizable, full screen on request or with F11.</summary>
public sealed partial class GameWindow : IDisposable
{
    public const string Title = "SiteTour";

    private int _windowedWidth;
    private int _windowedHeight;
    private int _framebufferWidth;
    private int _framebufferHeight;

    /// <summary>
    /// Opens the window; only call after <see cref="DisplayProbe.HasDisplay"/> said yes. A size larger than
    /// the display is cut to the display, and <paramref name="warn"/> says so.
    /// </summary>
    public GameWindow(int width, int height, bool fullscreen, Action<string> warn)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        // The display's size is known only once the window library is open.
        int monitor = Raylib.GetCurrentMonitor();
        int displayWidth = Raylib.GetMonitorWidth(monitor), displayHeight = Raylib.GetMonitorHeight(monitor);
        if (displayWidth > 0 && displayHeight > 0 && (width > displayWidth || height > displayHeight))
        {
            warn($"the window size {width}x{height} is larger than the display ({displayWidth}x{displayHeight}); the window is {System.Math.Min(width, displayWidth)}x{System.Math.Min(height, displayHeight)}");
            width = System.Math.Min(width, displayWidth);
            height = System.Math.Min(height, displayHeight);
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(0, 0);
        }
        _windowedWidth = width;
        _windowedHeight = height;
        // Escape belongs to the application (closing panels), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (fullscreen) ToggleFullscreen();
        TrackSize();
    }

    /// <summary>
    /// Call once a frame before drawing. The GL layer keeps the framebuffer size it was opened with and
    /// restores the viewport to it after drawing a camera; after a resize that stretched and shifted the
    /// user interface, so it is told the window's present size.
    /// </summary>
    public void TrackSize()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w == _framebufferWidth && h == _framebufferHeight) return;
        _framebufferWidth = w;
        _framebufferHeight = h;
        rlSetFramebufferWidth(w);
        rlSetFramebufferHeight(h);
    }

    /// <summary>Opens the frame's drawing: everything drawn until <see cref="EndFrame"/> is shown as one frame.</summary>
    public void BeginFrame() => Raylib.BeginDrawing();

    /// <summary>Shows the frame drawn since <see cref="BeginFrame"/> and polls the window's events.</summary>
    public void EndFrame() => Raylib.EndDrawing();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Kiosk mode: a borderless window over the whole display, kept on top, which the window manager's
    /// close does not end (the host ignores <see cref="CloseRequested"/>) and F11 does not leave.
    /// </summary>
    public void EnterKiosk()
    {
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Raylib.SetWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowPosition(0, 0);
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        TrackSize();
    }

    /// <summary>Switches between full screen at the monitor's size and the last windowed size.</summary>
    public void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            return;
        }
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }

    public void Dispose() => Raylib.CloseWindow();

    // The binding leaves these two out; the window library exports them.
    [LibraryImport("raylib")]
    private static partial void rlSetFramebufferWidth(int width);

    [LibraryImport("raylib")]
    private static partial void rlSetFramebufferHeight(int height);
}
