using Raylib_cs;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.Backend.Rendering;

/// <summary>Draws the engine's frame into the window: cameras by depth, then canvases by sort order. Create it after the window.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly StagedTextureUploads _staged;
    private readonly SceneDrawer _scene;
    private readonly UiDrawer _ui;
    private readonly UiDrawList _uiList = new();

    private EdgeFilter? _edgeFilter;
    private readonly MultisampleTarget? _multisample;
    private readonly EngineLog _log;
    // Watches the frame rate while the edge filter is on by the driver's choice (not when asked for).
    private readonly FrameBudget? _budget;

    /// <summary>
    /// <paramref name="picture"/> says what to smooth edges with and whether to draw shadows; what auto
    /// means depends on <paramref name="softwareGl"/> (see <see cref="PictureSettings.Resolve"/>).
    /// </summary>
    public RaylibRenderer(EngineLog log, PictureSettings picture, bool softwareGl)
    {
        var (antiAliasing, shadows) = picture.Resolve(softwareGl);
        _log = log;
        _staged = new StagedTextureUploads(_textures);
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
            else if (picture.AntiAliasing == AntiAliasing.Auto) _budget = new FrameBudget(FrameBudgetSeconds);
        }
        if (antiAliasing == AntiAliasing.Multisample) _multisample = new MultisampleTarget(log);
    }

    /// <summary>The frame time the automatic edge filter must leave room for: 60 frames per second.</summary>
    public const double FrameBudgetSeconds = 1.0 / 60.0;

    /// <summary>For the window's own GL driver: call after the window opened.</summary>
    public static RaylibRenderer ForWindow(EngineLog log, PictureSettings picture)
    {
        string driver = GlDriver.RendererName();
        var renderer = new RaylibRenderer(log, picture, GlDriver.IsSoftware(driver));
        log.Info($"picture: {(driver.Length > 0 ? driver : "unknown GL driver")}; anti-aliasing {renderer.AntiAliasingInForce}, shadows {(renderer.HasShadows ? "on" : "off")}");
        return renderer;
    }

    /// <summary>What smooths edges now, in words (the multisampled frame is made at the first frame).</summary>
    public string AntiAliasingInForce =>
        _edgeFilter != null ? "edge filter" : _multisample is { IsValid: true } ? "4x multisampling" : "off";

    /// <summary>True when shadows are drawn.</summary>
    public bool HasShadows => _scene.HasShadows;

    /// <summary>The fonts text is measured and drawn with.</summary>
    public FontLibrary Fonts { get; }

    /// <summary>Draws one frame; called by the engine as the last step of its frame, between the window's begin and end of drawing.</summary>
    public void Draw(Engine engine)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        _staged.Advance(engine.Render.Uploads);
        if (engine.Scenes.LoadedThisFrame && _uiList.CoverIndex(width, height) is int cover and >= 0)
        {
            // The frame that built a new scene, after a picture wholly covered (the fade-out at its end):
            // that cover is shown once more, kept from the last frame, and the new scene's first layout and
            // drawing wait for the next frame, so that building and first drawing do not share one frame.
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _ui.Draw(_uiList, height, cover);
            _meshes.EndFrame();
            _textures.EndFrame();
            return;
        }
        engine.Ui.BuildDrawList(_uiList);
        if (_uiList.CoverIndex(width, height) is int covered and >= 0)
        {
            // Nothing under a picture that covers the whole window shows (a fade at its darkest, while the
            // next scene is made): the scene and its shadows are not drawn.
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _ui.Draw(_uiList, height, covered);
        }
        else
        {
            _scene.DrawShadows(engine);
            _edgeFilter?.Begin(width, height);
            _multisample?.Begin(width, height);
            _scene.Draw(engine, width, height);
            _multisample?.End();
            _edgeFilter?.End();
            _ui.Draw(_uiList, height);
        }
        _meshes.EndFrame();
        _textures.EndFrame();
    }

    /// <summary>The scene all about <paramref name="at"/> as an equirectangular picture (RGBA, top row first).</summary>
    public byte[] CapturePanorama(Engine engine, System.Numerics.Vector3 at, int width = PanoramaCapture.Width, int height = PanoramaCapture.Height) =>
        PanoramaCapture.Capture(engine, _scene, _staged, at, width, height);

    /// <summary>
    /// Call once a frame after it was shown, with the time its work took: from the frame's start to the end
    /// of presenting it, the wait for the display left out (on software GL most of the drawing happens while
    /// presenting). The automatic edge filter stays only if that work fits the budget with it, judged once,
    /// after the scene has settled.
    /// </summary>
    public void FrameShown(double workSeconds)
    {
        if (_budget == null || _edgeFilter == null) return;
        if (!_budget.Add(workSeconds) || !_budget.OverBudget) return;
        _edgeFilter.Dispose();
        _edgeFilter = null;
        _log.Info($"picture: the edge filter is off: frames took {_budget.Median * 1000:F1} ms of work with it, over the budget of {FrameBudgetSeconds * 1000:F1} ms");
    }

    public void Dispose()
    {
        _scene.Dispose();
        _edgeFilter?.Dispose();
        _multisample?.Dispose();
        _meshes.Dispose();
        _staged.Dispose();
        _textures.Dispose();
        Fonts.Dispose();
    }
}
