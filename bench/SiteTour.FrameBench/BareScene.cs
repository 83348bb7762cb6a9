using System.Numerics;
using Raylib_cs;
using SiteTour.Backend.Rendering;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Render;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace SiteTour.FrameBench;

/// <summary>
/// The reference: what the engine's frames drew, drawn again with nothing but the window library's own
/// calls (its default shader and material, so unlit: no sun, shadows, haze or edge filter). Per frame:
/// the sky (a full-screen gradient, or the panorama on a textured sphere about the camera), outlines as
/// the outlined meshes drawn once more, enlarged, both faces, in the outline colour, under the opaque
/// meshes near to far with blending off, then blended meshes and sprites far to near, and the interface.
/// Changing pictures (film frames) are uploaded again whenever the replayed frame had a new one. Only the
/// main camera is drawn. What the engine costs on top of drawing, and what each picture feature costs,
/// is the difference between the two.
/// </summary>
public sealed unsafe class BareScene : IDisposable
{
    // Outline bands are a few pixels wide; a mesh enlarged by this much about its centre shows a band of that order.
    private const float OutlineGrowth = 1.03f;

    private readonly Dictionary<MeshRenderer, Parts> _draws = new(ReferenceEqualityComparer.Instance);
    private readonly BareTextures _textures = new();
    private readonly BareInterface _interface;
    private readonly Color _background;
    private readonly (Color Top, Color Bottom)? _gradient;
    private readonly SiteTour.Platform.Render.Texture? _panorama;
    private readonly RlMesh _sphere;
    private Material _skyMaterial;
    private Material _outlineMaterial;
    private readonly List<(float Distance, Renderer Renderer, Matrix4x4 World)> _opaque = new();
    private readonly List<(float Distance, Renderer Renderer, Matrix4x4 World)> _blended = new();

    private readonly record struct Part(RlMesh Mesh, Material Material, bool Blended, bool DoubleSided);

    private sealed record Parts(Part[] All, bool AnyOpaque, bool AnyBlended);

    public BareScene(Engine engine, string fontPath)
    {
        var cameras = engine.Render.Cameras;
        var camera = engine.Render.MainCamera ?? (cameras.Count > 0 ? cameras[0] : null)
            ?? throw new InvalidOperationException("the scene has no camera");
        _interface = new BareInterface(_textures, fontPath);
        _background = ToRl(camera.BackgroundColor);
        var sky = camera.ClearFlags == CameraClearFlags.Sky ? camera.Sky?.Material : null;
        if (sky is { IsSky: true, Shader: ShaderKind.SkyPanorama, MainTexture: { } panorama })
        {
            _panorama = panorama;
            _sphere = PanoramaSphere.Build();
            _skyMaterial = Raylib.LoadMaterialDefault();
        }
        else if (sky is { IsSky: true })
            _gradient = (ToRl(sky.Color), ToRl(sky.Shader == ShaderKind.SkyGradient ? sky.BottomColor : sky.Color));
        else if (sky != null)
            _background = ToRl(sky.Color);
        _outlineMaterial = Raylib.LoadMaterialDefault();
        var others = cameras.Where(c => c != camera).Select(c => c.SceneObject.Name).ToList();
        LeavesOut = "lighting, shadows, haze, edge filter (never drawn by this side)"
            + (others.Count > 0 ? $"; the views of {string.Join(", ", others)} (only the main camera is drawn)" : "");
    }

    /// <summary>What the engine draws in this scene that this side does not, in words.</summary>
    public string LeavesOut { get; }

    /// <summary>The interface pictures of the last copy.</summary>
    public IEnumerable<SiteTour.Platform.Render.Texture> InterfacePictures => _interface.Pictures;

    /// <summary>Pictures uploaded again because a replayed frame showed a newer one.</summary>
    public int Reuploads => _textures.Reuploads;

    public void CopyInterface(SiteTour.Platform.UI.UiDrawList list, int screenHeight) => _interface.Copy(list, screenHeight);

    /// <summary>Draws one recorded engine frame.</summary>
    public void Draw(RecordedFrame frame)
    {
        foreach (var (texture, version) in frame.Changing) _textures.Refresh(texture, version);
        Raylib.ClearBackground(_background);
        if (_gradient is var (top, bottom)) Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), top, bottom);
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
        if (_panorama != null) DrawPanorama(frame.View);
        Rlgl.EnableDepthTest();
        DrawOutlines(frame);

        _opaque.Clear();
        _blended.Clear();
        foreach (var (renderer, world, centre) in frame.Visible)
        {
            float distance = Vector3.Transform(centre, frame.View).Z;
            if (renderer is SpriteRenderer) _blended.Add((distance, renderer, world));
            else if (renderer is MeshRenderer mesh)
            {
                var parts = PartsOf(mesh);
                if (parts.AnyOpaque) _opaque.Add((distance, renderer, world));
                if (parts.AnyBlended) _blended.Add((distance, renderer, world));
            }
        }
        _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        Rlgl.DisableColorBlend();
        foreach (var (_, renderer, world) in _opaque) DrawMesh((MeshRenderer)renderer, world, blended: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        _blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (_, renderer, world) in _blended)
        {
            if (renderer is SpriteRenderer sprite) DrawSprite(sprite, world);
            else DrawMesh((MeshRenderer)renderer, world, blended: true);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        _interface.Draw();
    }

    /// <summary>The panorama on a sphere about the camera, first and without writing depth, so everything else covers it.</summary>
    private void DrawPanorama(Matrix4x4 view)
    {
        _skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(_panorama!, mipmaps: false);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view with { M41 = 0, M42 = 0, M43 = 0 }));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Raylib.DrawMesh(_sphere, _skyMaterial, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>Outlined meshes enlarged about their centre, both faces, without depth: the meshes drawn next cover all but a band.</summary>
    private void DrawOutlines(RecordedFrame frame)
    {
        if (frame.Outlined.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (renderer, color) in frame.Outlined)
        {
            var centre = renderer.WorldBounds.Center;
            var world = renderer.Transform.WorldMatrix * Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(OutlineGrowth) * Matrix4x4.CreateTranslation(centre);
            _outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
            var transform = Matrix4x4.Transpose(world);
            foreach (var part in PartsOf(renderer).All) Raylib.DrawMesh(part.Mesh, _outlineMaterial, transform);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(MeshRenderer renderer, Matrix4x4 world, bool blended)
    {
        var transform = Matrix4x4.Transpose(world);
        foreach (var part in PartsOf(renderer).All)
        {
            if (part.Blended != blended) continue;
            if (part.DoubleSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(part.Mesh, part.Material, transform);
            if (part.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawSprite(SpriteRenderer renderer, Matrix4x4 world)
    {
        var sprite = renderer.Sprite!;
        Span<Vector3> c = stackalloc Vector3[4];
        renderer.LocalCorners(c);
        for (int i = 0; i < 4; i++) c[i] = Vector3.Transform(c[i], world);
        var (uv0, uv1) = sprite.UvRect;
        var tint = ToRl(renderer.Color);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_textures.Get(sprite.Texture, mipmaps: true).Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex3f(c[0].X, c[0].Y, c[0].Z);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex3f(c[3].X, c[3].Y, c[3].Z);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex3f(c[2].X, c[2].Y, c[2].Z);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex3f(c[1].X, c[1].Y, c[1].Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A renderer's meshes on the GPU through the backend's own upload, made the first time it is drawn.</summary>
    private Parts PartsOf(MeshRenderer r)
    {
        if (_draws.TryGetValue(r, out var parts)) return parts;
        var list = new List<Part>();
        for (int i = 0; i < r.Meshes.Count; i++)
        {
            var m = r.GetDrawMaterial(i);
            var material = Raylib.LoadMaterialDefault();
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m?.Color ?? SiteTour.Platform.Math.Color.White);
            if (m?.MainTexture is { } t) material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(t, mipmaps: true);
            foreach (var mesh in GpuMeshCache.Upload(r.Meshes[i]))
                list.Add(new Part(mesh, material, m?.AlphaMode == AlphaMode.Blend, m?.DoubleSided == true));
        }
        return _draws[r] = new Parts(list.ToArray(), list.Exists(p => !p.Blended), list.Exists(p => p.Blended));
    }

    internal static Color ToRl(SiteTour.Platform.Math.Color c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        foreach (var parts in _draws.Values)
            foreach (var part in parts.All) Raylib.UnloadMesh(part.Mesh);
        if (_panorama != null) Raylib.UnloadMesh(_sphere);
        _interface.Dispose();
        _textures.Dispose();
    }
}
