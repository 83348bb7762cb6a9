using Raylib_cs;
using SiteTour.Platform;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;

namespace SiteTour.Backend.Rendering;

/// <summary>Draws the engine's frame into the window: cameras by depth, then canvases by sort order. Create it after the window.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly SceneDrawer _scene;
    private readonly UiDrawer _ui;

    private readonly EdgeFilter? _edgeFilter;

    /// <summary>
    /// <paramref name="antiAliasing"/> is what is in force (resolved, see <see cref="PictureSettings.Resolve"/>):
    /// the edge filter is this renderer's; multisampling belongs to the window, opened with it.
    /// </summary>
    public RaylibRenderer(EngineLog log, AntiAliasing antiAliasing = AntiAliasing.Off, bool shadows = false)
    {
        Fonts = new FontLibrary(log);
        _scene = new SceneDrawer(_meshes, _textures, shadows, log);
        _ui = new UiDrawer(_textures, Fonts);
        if (antiAliasing == AntiAliasing.EdgeFilter)
        {
            _edgeFilter = new EdgeFilter(log);
            if (!_edgeFilter.IsValid)
            {
                _edgeFilter.Dispose();
                _edgeFilter = null;
            }
        }
    }

    /// <summary>True when shadows are drawn.</summary>
    public bool HasShadows => _scene.HasShadows;

    /// <summary>True when the 3D picture goes through the edge filter.</summary>
    public bool HasEdgeFilter => _edgeFilter != null;

    /// <summary>The fonts text is measured and drawn with.</summary>
    public FontLibrary Fonts { get; }

    /// <summary>Draws one frame; called by the engine as the last step of its frame, between the window's begin and end of drawing.</summary>
    public void Draw(Engine engine)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        _scene.DrawShadows(engine);
        _edgeFilter?.Begin(width, height);
        _scene.Draw(engine, width, height);
        _edgeFilter?.End();
        _ui.Draw(engine.Ui.BuildDrawList(), height);
        _meshes.EndFrame();
        _textures.EndFrame();
    }

    public void Dispose()
    {
        _scene.Dispose();
        _edgeFilter?.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        Fonts.Dispose();
    }
}
