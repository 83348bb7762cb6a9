using Raylib_cs;
using SiteTour.Backend.Rendering;

namespace SiteTour.Backend.Window;

/// <summary>The application window: opened once, resizable, full screen on request or with F11.</summary>
public sealed class GameWindow : IDisposable
{
    public const string Title = "SiteTour";

    private int _windowedWidth;
    private int _windowedHeight;

    /// <summary>
    /// Opens the window; only call after <see cref="DisplayProbe.HasDisplay"/> said yes. <paramref name="multisample"/>
    /// asks the window system for a 4× multisampled frame.
    /// </summary>
    public GameWindow(int width, int height, bool fullscreen, bool multisample = false)
    {
        _windowedWidth = width;
        _windowedHeight = height;
        Multisampled = multisample;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        // Escape belongs to the application (closing panels), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (fullscreen) ToggleFullscreen();
    }

    public bool Multisampled { get; }

    /// <summary>
    /// Opens the window for the picture settings: the driver is only known once a window exists, so a window
    /// that turns out to need multisampling (auto on hardware GL) is opened again with it. Returns the
    /// window and what is in force.
    /// </summary>
    public static (GameWindow Window, AntiAliasing AntiAliasing, bool Shadows, string Driver) Open(int width, int height, bool fullscreen, PictureSettings picture)
    {
        var window = new GameWindow(width, height, fullscreen, picture.AntiAliasing == AntiAliasing.Multisample);
        string driver = GlDriver.RendererName();
        var (aa, shadows) = picture.Resolve(GlDriver.IsSoftware(driver));
        if (aa == AntiAliasing.Multisample && !window.Multisampled)
        {
            window.Dispose();
            window = new GameWindow(width, height, fullscreen, multisample: true);
        }
        return (window, aa, shadows, driver);
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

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
}
