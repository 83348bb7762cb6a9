using Raylib_cs;
using SiteTour.Platform;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.Backend.Rendering;

/// <summary>Draws the engine's frame into the window: cameras by depth, then canvases by sort order. Create it after the window.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly SceneDrawer _scene;
    private readonly UiDrawer _ui;
    private readonly UiDrawList _uiList = new();

    public RaylibRenderer(EngineLog log)
    {
        Fonts = new FontLibrary(log);
        _scene = new SceneDrawer(_meshes, _textures, log);
        _ui = new UiDrawer(_textures, Fonts);
    }

    /// <summary>The fonts text is measured and drawn with.</summary>
    public FontLibrary Fonts { get; }

    /// <summary>Draws one frame; called by the engine as the last step of its frame, between the window's begin and end of drawing.</summary>
    public void Draw(Engine engine)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        _scene.Draw(engine, width, height);
        engine.Ui.BuildDrawList(_uiList);
        _ui.Draw(_uiList, height);
        _meshes.EndFrame();
        _textures.EndFrame();
    }

    /// <summary>The scene all about <paramref name="at"/> as an equirectangular picture (RGBA, top row first).</summary>
    public byte[] CapturePanorama(Engine engine, System.Numerics.Vector3 at, int width = PanoramaCapture.Width, int height = PanoramaCapture.Height) =>
        PanoramaCapture.Capture(engine, _scene, at, width, height);

    public void Dispose()
    {
        _scene.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        Fonts.Dispose();
    }
}
