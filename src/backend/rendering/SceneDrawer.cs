using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Platform.Services;
using EngineColor = SiteTour.Platform.Math.Color;
using EngineMaterial = SiteTour.Platform.Render.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Draws the 3D part of a frame: every enabled camera in order of depth into its viewport: opaque
/// meshes from near to far, outlines, the sky behind them, then blended meshes and sprites from far to near.
/// The engine's view and projection matrices go to the GPU as they are: the projection maps the
/// left-handed camera space (+z ahead) straight to clip space, so +x lands on the right and +y up and
/// nothing is mirrored. The one handedness consequence is triangle winding, reversed at upload
/// (see <see cref="GpuMeshCache"/>).
/// </summary>
public sealed unsafe class SceneDrawer : IDisposable
{
    private readonly GpuMeshCache _meshes;
    private readonly GpuTextureCache _textures;
    private readonly SurfaceProgram _solid;
    private readonly SurfaceProgram _masked;
    private readonly SkyDrawer _sky;
    private readonly Shader _outline;
    private RlMaterial _outlineMaterial;
    private readonly int _locOutlineColor, _locOutlineWidth, _locViewportSize, _locDepthRow;
    private readonly List<(MeshRenderer Renderer, Outline Outline)> _outlined = new();
    private readonly Texture2D _white;
    private readonly List<(float Distance, Renderer Renderer)> _blended = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _opaque = new();
    // What some camera sees this frame; refilled every frame.
    private readonly List<Renderer> _visible = new();

    private readonly ShadowMap? _shadows;

    /// <summary><paramref name="shadows"/>: draw the sun's shadow map each frame and shade with it.</summary>
    public SceneDrawer(GpuMeshCache meshes, GpuTextureCache textures, bool shadows, EngineLog log)
    {
        if (shadows)
        {
            _shadows = new ShadowMap(meshes, ShadowMapSize, log);
            if (!_shadows.IsValid)
            {
                _shadows.Dispose();
                _shadows = null;
            }
        }
        _meshes = meshes;
        _textures = textures;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        _solid = new SurfaceProgram(masked: false, shadowed: _shadows != null, log);
        _masked = new SurfaceProgram(masked: true, shadowed: _shadows != null, log);
        _sky = new SkyDrawer(textures, log);
        _outline = Raylib.LoadShaderFromMemory(Shaders.OutlineVertex, Shaders.OutlineFragment);
        if (!Raylib.IsShaderValid(_outline)) log.Warning("the outline shader did not compile; outlines are not drawn");
        _locOutlineColor = Raylib.GetShaderLocation(_outline, "outlineColor");
        _locOutlineWidth = Raylib.GetShaderLocation(_outline, "outlineWidth");
        _locViewportSize = Raylib.GetShaderLocation(_outline, "viewportSize");
        _locDepthRow = Raylib.GetShaderLocation(_outline, "depthRow");
        _outlineMaterial = Raylib.LoadMaterialDefault();
        _outlineMaterial.Shader = _outline;
    }

    /// <summary>Texels along each side of the shadow map.</summary>
    public const int ShadowMapSize = 1024;

    /// <summary>True when shadows are drawn (asked for, and the driver could set up the map).</summary>
    public bool HasShadows => _shadows != null;

    /// <summary>
    /// Draws the sun's shadow map for this frame, fitted to the main camera's view (others share it); call
    /// before <see cref="Draw"/>, outside any off-screen target.
    /// </summary>
    public void DrawShadows(Engine engine)
    {
        if (_shadows == null) return;
        var light = FindSun(engine);
        var camera = engine.Render.MainCamera ?? (engine.Render.Cameras.Count > 0 ? engine.Render.Cameras[0] : null);
        bool cast = light != null && camera != null && _shadows.Render(engine.Render.Renderers, camera, Vector3.Normalize(light.Direction));
        // Fade distances below 0 turn shadows off where nothing casts (the shader fades them out everywhere).
        var parameters = cast ? new Vector4(_shadows.TexelMetres * 1.5f, 0.0004f, ShadowMap.Distance * 0.8f, ShadowMap.Distance) : new Vector4(0, 0, -2, -1);
        _solid.SetShadow(_shadows, parameters);
        _masked.SetShadow(_shadows, parameters);
    }

    private static Light? FindSun(Engine engine)
    {
        var lights = engine.Render.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].Type == LightType.Directional) return lights[i];
        return null;
    }

    /// <summary>Draws every enabled camera; with none, clears to black.</summary>
    public void Draw(Engine engine, int screenWidth, int screenHeight)
    {
        var cameras = engine.Render.Cameras;
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }
        // The engine marked what some camera sees just before drawing; each camera then tests its own view.
        var renderers = _visible;
        renderers.Clear();
        var all = engine.Render.Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsVisible) renderers.Add(all[i]);
            else if (all[i] is MeshRenderer { IsActiveAndEnabled: true } unseen) KeepLoaded(unseen);
        }
        Light? light = null;
        var lights = engine.Render.Lights;
        for (int i = 0; i < lights.Count && light == null; i++)
            if (lights[i].Type == LightType.Directional) light = lights[i];
        SetLighting(light, engine.Render.AmbientColor);
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], renderers, cameras.Count > 1, screenWidth, screenHeight);
        renderers.Clear();
    }

    /// <summary>A renderer of the scene that no camera sees now keeps its meshes on the GPU for when it comes back into view.</summary>
    private void KeepLoaded(MeshRenderer renderer)
    {
        var meshes = renderer.Meshes;
        for (int i = 0; i < meshes.Count; i++) _meshes.KeepLoaded(meshes[i]);
    }

    private void SetLighting(Light? light, EngineColor ambient)
    {
        var direction = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var color = light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : new Vector3(0.6f);
        var ambientLight = new Vector3(ambient.R, ambient.G, ambient.B);
        _solid.SetLighting(direction, color, ambientLight);
        _masked.SetLighting(direction, color, ambientLight);
    }

    private void DrawCamera(Camera camera, List<Renderer> renderers, bool cull, int screenWidth, int screenHeight)
    {
        var r = camera.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        if (w <= 0 || h <= 0) return;

        Rlgl.DrawRenderBatchActive();
        // A camera over part of the screen clears and draws only there (scissor counts from the top left).
        bool partial = x > 0 || y > 0 || w < screenWidth || h < screenHeight;
        if (partial) Raylib.BeginScissorMode(x, screenHeight - (y + h), w, h);
        var sky = camera.ClearFlags == CameraClearFlags.Sky ? camera.Sky?.Material : null;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            default:
                Raylib.ClearBackground(ToRl(sky != null && !sky.IsSky ? sky.Color : camera.BackgroundColor));
                break;
        }

        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, y, w, h);
        var view = camera.ViewMatrix;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        SetHaze(camera, sky);

        var volume = cull ? camera.CurrentViewVolume : null;
        _blended.Clear();
        _opaque.Clear();
        _outlined.Clear();
        // Opaque surfaces replace what is behind them: without blending, software GL writes pixels
        // instead of reading, mixing and writing them back.
        Rlgl.DisableColorBlend();
        foreach (var renderer in renderers)
        {
            var bounds = renderer.WorldBounds;
            if (volume != null && !volume.Intersects(bounds)) continue;
            bool blended = renderer is SpriteRenderer || renderer.GetDrawMaterial(0)?.AlphaMode == AlphaMode.Blend;
            float distance = Vector3.Transform(bounds.Center, view).Z;
            if (blended) _blended.Add((distance, renderer));
            else if (renderer is MeshRenderer mesh) _opaque.Add((distance, mesh));
            if (renderer is MeshRenderer outlinedMesh && renderer.GetComponent<Outline>() is { IsShown: true } outline)
                _outlined.Add((outlinedMesh, outline));
        }
        // Near to far: hidden pixels then fail the depth test before they are shaded.
        _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, mesh) in _opaque) DrawMeshRenderer(mesh, onlyBlended: false);
        Rlgl.EnableColorBlend();
        if (_outlined.Count > 0) DrawOutlines(camera, w, h);
        // The sky goes behind the opaque surfaces at the far plane, so only the pixels they left empty are shaded.
        if (sky is { IsSky: true })
        {
            if (_sky.IsPanorama(sky)) _sky.DrawPanorama(sky);
            else DrawFlatSky(camera, sky, projection, modelview, screenHeight);
        }
        _blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (_, renderer) in _blended)
        {
            if (renderer is SpriteRenderer sprite) DrawSprite(sprite);
            else if (renderer is MeshRenderer mesh) DrawMeshRenderer(mesh, onlyBlended: true);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        if (partial) Raylib.EndScissorMode();
    }

    /// <summary>A colour or gradient sky: the window's 2D space for the grid, then the camera's 3D state back for the blended surfaces.</summary>
    private void DrawFlatSky(Camera camera, EngineMaterial sky, Matrix4x4 windowProjection, Matrix4x4 windowModelview, int screenHeight)
    {
        var projection3D = Rlgl.GetMatrixProjection();
        var modelview3D = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(windowProjection);
        Rlgl.SetMatrixModelView(windowModelview);
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        _sky.DrawFlat(camera, sky, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        var r = camera.PixelRect;
        Rlgl.Viewport((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));
        Rlgl.SetMatrixProjection(projection3D);
        Rlgl.SetMatrixModelView(modelview3D);
    }

    /// <summary>
    /// Haze takes the sky's colour at the horizon and thickens over the camera's far range (half
    /// strength at half the far plane), so the edge of the ground never shows as a hard line.
    /// Cameras without a sky get none.
    /// </summary>
    private void SetHaze(Camera camera, EngineMaterial? sky)
    {
        var horizon = sky is { IsSky: true } ? Sky.ColorToward(sky, Vector3.UnitZ) : camera.BackgroundColor;
        float density = sky is { IsSky: true } && camera.FarClipPlane > 0 ? 2.2f / camera.FarClipPlane : 0f;
        _solid.SetHaze(new Vector3(horizon.R, horizon.G, horizon.B), density);
        _masked.SetHaze(new Vector3(horizon.R, horizon.G, horizon.B), density);
    }

    private void DrawOutlines(Camera camera, int viewportWidth, int viewportHeight)
    {
        if (!Raylib.IsShaderValid(_outline)) return;
        var p = camera.ProjectionMatrix;
        Raylib.SetShaderValue(_outline, _locViewportSize, new Vector2(viewportWidth, viewportHeight), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_outline, _locDepthRow, new Vector3(p.M33, p.M43, camera.Orthographic ? 0 : 1), ShaderUniformDataType.Vec3);
        // Both faces, so faceted meshes (split normals) get a closed band too.
        Rlgl.DisableBackfaceCulling();
        foreach (var (renderer, outline) in _outlined)
        {
            var c = outline.color;
            Raylib.SetShaderValue(_outline, _locOutlineColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_outline, _locOutlineWidth, outline.width, ShaderUniformDataType.Float);
            var world = Matrix4x4.Transpose(renderer.Transform.WorldMatrix);
            var meshes = renderer.Meshes;
            for (int i = 0; i < meshes.Count; i++)
                foreach (var part in _meshes.Get(meshes[i])) Raylib.DrawMesh(part, _outlineMaterial, world);
        }
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawMeshRenderer(MeshRenderer renderer, bool onlyBlended)
    {
        var world = Matrix4x4.Transpose(renderer.Transform.WorldMatrix);
        var meshes = renderer.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var material = renderer.GetDrawMaterial(i);
            bool blended = material?.AlphaMode == AlphaMode.Blend;
            if (blended != onlyBlended) continue;
            // Only a mesh part way through a fade takes the discarding variant, so the rest keep early depth tests.
            var fade = renderer.FadeOf(i);
            var program = ApplyMaterial(material, fade.IsPartial);
            if (fade.IsPartial) program.SetFade(fade.Weight, fade.Outgoing);
            bool doubleSided = material?.DoubleSided == true;
            if (doubleSided) Rlgl.DisableBackfaceCulling();
            foreach (var part in _meshes.Get(meshes[i])) Raylib.DrawMesh(part, program.Material, world);
            if (doubleSided) Rlgl.EnableBackfaceCulling();
            if (fade.IsPartial) program.SetFade(1f, false);
        }
    }

    /// <summary>Picks the shader variant for a material and sets its texture, colour and switches.</summary>
    private SurfaceProgram ApplyMaterial(EngineMaterial? material, bool fading)
    {
        var mode = material?.AlphaMode ?? AlphaMode.Opaque;
        var program = mode == AlphaMode.Mask || fading ? _masked : _solid;
        var texture = material?.MainTexture is { } t ? _textures.Get(t, mipmaps: true) : _white;
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material?.Color ?? EngineColor.White);
        program.SetSwitches(new Vector4(
            material == null || material.Shader == ShaderKind.Lit ? 1 : 0,
            mode == AlphaMode.Mask ? material!.AlphaCutoff : -1f,
            mode == AlphaMode.Blend ? 0 : 1,
            material?.DoubleSided == true ? 1 : 0));
        return program;
    }

    private void DrawSprite(SpriteRenderer renderer)
    {
        var sprite = renderer.Sprite!;
        var texture = _textures.Get(sprite.Texture, mipmaps: true);
        var m = renderer.Transform.WorldMatrix;
        Span<Vector3> c = stackalloc Vector3[4];
        renderer.LocalCorners(c);
        for (int i = 0; i < 4; i++) c[i] = Vector3.Transform(c[i], m);
        var (uv0, uv1) = sprite.UvRect;
        var tint = ToRl(renderer.Color);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Bottom-left, bottom-right, top-right, top-left: counter-clockwise seen from the front.
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex3f(c[0].X, c[0].Y, c[0].Z);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex3f(c[3].X, c[3].Y, c[3].Z);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex3f(c[2].X, c[2].Y, c[2].Z);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex3f(c[1].X, c[1].Y, c[1].Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    internal static RlColor ToRl(EngineColor c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));


    public void Dispose()
    {
        _sky.Dispose();
        if (Raylib.IsShaderValid(_outline)) Raylib.UnloadShader(_outline);
        _solid.Dispose();
        _masked.Dispose();
        _shadows?.Dispose();
    }
}
