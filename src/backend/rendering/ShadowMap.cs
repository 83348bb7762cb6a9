using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using RlMaterial = Raylib_cs.Material;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the light over a box fitted to the camera's view
/// (<see cref="ShadowFit"/>). Opaque and masked meshes cast; the surface shader's shadowed variant reads it
/// with filtered depth comparisons. A site mostly stands still, so the still casters' depth is kept in a
/// layer of its own and drawn again only when its box or one of them changes; each frame that something
/// moves (a spinning marker), the map is a copy of the layer with the moving casters drawn over it.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    /// <summary>How far ahead of the camera shadows reach; they fade out over the last fifth.</summary>
    public const float Distance = 160f;

    // Frames the view must keep its box before the map is fitted tightly to it again.
    private const int RestFrames = 10;
    // While the view moves, the box over all casters (which the view cannot change) stands in for the
    // view's own box unless that would make texels more than this much coarser.
    private const float MovingCoarsening = 1.5f;
    // Depth pushed away from the sun while drawing the map: times each triangle's depth slope per texel (a face
    // turned from the light changes depth fast across a texel), plus steps of the depth format.
    private const float SlopeOffset = 2f;
    private const float ConstantOffset = 4f;

    private readonly DepthTarget _map;
    private readonly DepthTarget _layer;
    private readonly Shader _depthShader;
    private RlMaterial _depthMaterial;

    private readonly GpuMeshCache _meshes;
    private readonly ShadowCasters _casters = new();
    private readonly ViewVolume _volume = new();
    private Matrix4x4 _clip;
    private Matrix4x4 _layerBox;
    private bool _layerDrawn;
    private bool _updatedLastFrame;
    // True while the map is a plain copy of the layer (nothing moving drawn over it).
    private bool _mapIsLayer;
    private Matrix4x4 _lastViewBox;
    private int _viewBoxFrames;

    public ShadowMap(GpuMeshCache meshes, int size, EngineLog log)
    {
        _meshes = meshes;
        Size = size;
        _map = new DepthTarget(size, compare: true);
        _layer = new DepthTarget(size, compare: false);
        Texture = new Texture2D { Id = _map.Texture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        IsValid = _map.IsComplete && _layer.IsComplete && Raylib.IsShaderValid(_depthShader);
        if (!IsValid) log.Warning("the shadow map could not be set up; drawing without shadows");
    }

    public bool IsValid { get; }

    public int Size { get; }

    public Texture2D Texture { get; }

    /// <summary>World (row vectors) to the map's [0, 1] box: x, y on the texture, z the depth compared.</summary>
    public Matrix4x4 LightMatrix { get; private set; }

    /// <summary>How many metres one texel of the map covers across the light.</summary>
    public float TexelMetres { get; private set; }

    /// <summary>
    /// Brings the map up to date for the part of the world <paramref name="camera"/> sees, at most every other
    /// frame while something changes: the still casters' layer when its box or one of them changed, then
    /// the moving casters over a copy of it. False when no caster is in view: nothing is shadowed.
    /// </summary>
    public bool Render(IReadOnlyList<Renderer> renderers, Camera camera, Vector3 lightDirection)
    {
        _casters.Collect(renderers);
        if (_casters.Count == 0) return false;
        Span<Vector3> corners = stackalloc Vector3[8];
        if (!ShadowFit.ViewCorners(camera.ViewMatrix * camera.ProjectionMatrix, camera.NearClipPlane, camera.FarClipPlane, Distance, corners)
            || ShadowFit.Fit(corners, lightDirection, Size, _casters.Min, _casters.Max) is not { } viewBox) return false;
        var box = ChooseBox(viewBox, lightDirection, corners);

        bool layerStale = !_layerDrawn || box != _layerBox || !_casters.LayerCurrent;
        var moving = _casters.Moving;
        if (!layerStale && moving.Count == 0 && _mapIsLayer)
        {
            _updatedLastFrame = false;
            return true;
        }
        // While the view or a caster keeps changing, every other frame: the map and its matrix stay
        // consistent, and one frame's lag does not show, for half the cost.
        if (_updatedLastFrame)
        {
            _updatedLastFrame = false;
            return true;
        }
        _updatedLastFrame = true;
        if (layerStale)
        {
            _casters.TakeLayer();
            SetBox(box);
            Draw(_layer, _casters.Layer, clear: true);
            _layerBox = box;
            _layerDrawn = true;
        }
        Rlgl.DrawRenderBatchActive();
        GlDriver.CopyDepth(_layer.Framebuffer, _map.Framebuffer, Size);
        if (moving.Count > 0) Draw(_map, moving, clear: false);
        _mapIsLayer = moving.Count == 0;
        return true;
    }

    /// <summary>
    /// The view's own box once the view has rested for a few frames (the sharpest shadows); while it moves,
    /// the box over all casters, which stays put, unless that is much coarser.
    /// </summary>
    private Matrix4x4 ChooseBox(Matrix4x4 viewBox, Vector3 lightDirection, Span<Vector3> corners)
    {
        _viewBoxFrames = viewBox == _lastViewBox ? Math.Min(_viewBoxFrames + 1, RestFrames) : 0;
        _lastViewBox = viewBox;
        if (_viewBoxFrames >= RestFrames) return viewBox;
        ShadowFit.BoxCorners(_casters.Min, _casters.Max, corners);
        if (ShadowFit.Fit(corners, lightDirection, Size, _casters.Min, _casters.Max) is not { } all) return viewBox;
        return ShadowFit.Span(all) <= ShadowFit.Span(viewBox) * MovingCoarsening ? all : viewBox;
    }

    private void SetBox(Matrix4x4 clip)
    {
        TexelMetres = ShadowFit.Span(clip) / Size;
        LightMatrix = clip * new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f, 1);
        _clip = clip;
        _volume.Set(clip);
    }

    /// <summary>Draws the casters' depth from the light into <paramref name="target"/> over the box last set.</summary>
    private void Draw(DepthTarget target, IReadOnlyList<MeshRenderer> casters, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_clip));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        // Every face, so the depth stored is the surface nearest the sun. Storing the far side instead leaves a
        // lit seam wherever a caster's shaded side meets a receiver (a buttress against its wall, a course along
        // its foot): there the two depths are equal and the filter reads the deeper texels beside the corner.
        // Lit faces are kept from shading themselves by the slope-scaled offset here and the receivers' normal offset.
        Rlgl.DisableBackfaceCulling();
        GlDriver.SetDepthOffset(SlopeOffset, ConstantOffset);
        for (int c = 0; c < casters.Count; c++)
        {
            var mesh = casters[c];
            if (!_volume.Intersects(mesh.WorldBounds)) continue;
            var world = Matrix4x4.Transpose(mesh.Transform.WorldMatrix);
            var meshes = mesh.Meshes;
            for (int i = 0; i < meshes.Count; i++)
            {
                if (mesh.GetDrawMaterial(i)?.AlphaMode == AlphaMode.Blend) continue;
                foreach (var part in _meshes.Get(meshes[i])) Raylib.DrawMesh(part, _depthMaterial, world);
            }
        }
        Rlgl.DrawRenderBatchActive();
        GlDriver.SetDepthOffset(0, 0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    public void Dispose()
    {
        _map.Dispose();
        _layer.Dispose();
        if (Raylib.IsShaderValid(_depthShader)) Raylib.UnloadShader(_depthShader);
    }
}
