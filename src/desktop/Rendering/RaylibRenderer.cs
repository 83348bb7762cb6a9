using Raylib_cs;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;

namespace SiteTour.Desktop.Rendering;

/// <summary>Draws the engine's frame into the window: cameras by depth, then canvases by sort order.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly EngineLog _log;

    public RaylibRenderer(EngineLog log) => _log = log;

    public void Draw(Engine engine)
    {
        Raylib.ClearBackground(new Color(30, 34, 40, 255));
    }

    public void Dispose() { }
}
