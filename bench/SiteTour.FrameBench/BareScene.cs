using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using RlMesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;
using Color = Raylib_cs.Color;
using SiteTour.Backend.Rendering;

namespace SiteTour.FrameBench;

/// <summary>
/// The reference: the engine's meshes and textures drawn with nothing but the window library's own calls
/// (its default shader and material). It replays what the engine's frames drew — the camera's matrices and
/// the opaque renderers the engine's culling kept, at their world placement — with blending off and near to
/// far, as the engine draws opaque surfaces. What the engine costs on top of drawing, and what each picture
/// feature costs, is the difference between the two.
/// </summary>
public sealed unsafe class BareScene : IDisposable
{
    private readonly Dictionary<MeshRenderer, (RlMesh Mesh, Material Material)[]> _draws = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _textures = new();
    private readonly Color _background;
    private readonly (Color Top, Color Bottom)? _sky;
    private readonly List<(Rectangle Rect, Color Color)> _panels = new();
    private readonly List<(Font Font, string Text, Vector2 Position, float Size, Color Color)> _labels = new();
    private readonly Dictionary<int, Font> _fonts = new();
    private readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 World)> _sorted = new();

    /// <summary>Uploads every opaque mesh renderer of the scene once, as the engine's renderer would.</summary>
    public BareScene(Engine engine)
    {
        var cameras = engine.Render.Cameras;
        var camera = engine.Render.MainCamera ?? (cameras.Count > 0 ? cameras[0] : null)
            ?? throw new InvalidOperationException("the scene has no camera");
        _background = ToRl(camera.BackgroundColor);
        if (camera.Sky?.Material is { IsSky: true } sky)
            _sky = (ToRl(sky.Color), ToRl(sky.Shader == ShaderKind.SkyGradient ? sky.BottomColor : sky.Color));
        var textures = new Dictionary<SiteTour.Platform.Render.Texture, Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var r in engine.Render.Renderers.OfType<MeshRenderer>())
        {
            if (!r.HasGeometry) continue;
            var draws = new List<(RlMesh, Material)>();
            for (int i = 0; i < r.Meshes.Count; i++)
            {
                var m = r.GetDrawMaterial(i);
                if (m?.AlphaMode == AlphaMode.Blend) continue;
                var material = Raylib.LoadMaterialDefault();
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m?.Color ?? SiteTour.Platform.Math.Color.White);
                if (m?.MainTexture is { } t)
                {
                    if (!textures.TryGetValue(t, out var tex))
                    {
                        fixed (byte* p = t.Pixels)
                            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                        Raylib.GenTextureMipmaps(ref tex);
                        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                        textures[t] = tex;
                        _textures.Add(tex);
                    }
                    material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                }
                // The same GPU meshes the engine's path uploads: one-time set-up, so the comparison is about drawing.
                foreach (var part in GpuMeshCache.Upload(r.Meshes[i])) draws.Add((part, material));
            }
            _draws[r] = draws.ToArray();
        }
    }

    /// <summary>The interface as a bare program draws it: rectangles and lines of text in window pixels.</summary>
    public void CopyInterface(SiteTour.Platform.UI.UiDrawList list, string fontPath, int screenHeight)
    {
        _panels.Clear();
        _labels.Clear();
        foreach (var item in list.Items)
        {
            if (item.Kind == SiteTour.Platform.UI.UiDrawKind.Picture)
            {
                var r = item.ScreenRect;
                _panels.Add((new Rectangle(r.X, screenHeight - r.YMax, r.Width, r.Height), ToRl(item.Color)));
                continue;
            }
            foreach (var run in item.TextRuns)
            {
                int px = (int)MathF.Round(run.FontSize);
                if (!_fonts.TryGetValue(px, out var font)) _fonts[px] = font = Raylib.LoadFontEx(fontPath, px, null, 0);
                _labels.Add((font, run.Text, new Vector2(run.Position.X, screenHeight - run.Position.Y), run.FontSize, ToRl(run.Color)));
            }
        }
    }

    /// <summary>Draws one recorded engine frame.</summary>
    public void Draw(RecordedFrame frame)
    {
        Raylib.ClearBackground(_background);
        // The sky as a bare program would draw it: one full-screen gradient.
        if (_sky is var (top, bottom)) Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), top, bottom);
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        _sorted.Clear();
        foreach (var (renderer, world, centre) in frame.Visible)
            _sorted.Add((Vector3.Transform(centre, frame.View).Z, renderer, world));
        _sorted.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, renderer, world) in _sorted)
        {
            if (!_draws.TryGetValue(renderer, out var draws)) continue;
            var transform = Matrix4x4.Transpose(world);
            foreach (var (mesh, material) in draws) Raylib.DrawMesh(mesh, material, transform);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        foreach (var (rect, color) in _panels) Raylib.DrawRectangleRec(rect, color);
        foreach (var (font, text, position, size, color) in _labels) Raylib.DrawTextEx(font, text, position, size, 0, color);
    }

    private static Color ToRl(SiteTour.Platform.Math.Color c) =>
        new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    public void Dispose()
    {
        foreach (var draws in _draws.Values)
            foreach (var (mesh, _) in draws) Raylib.UnloadMesh(mesh);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
    }
}

/// <summary>What one engine frame drew: the main camera's matrices (row vectors) and the opaque renderers its culling kept.</summary>
public sealed record RecordedFrame(Matrix4x4 View, Matrix4x4 Projection, List<(MeshRenderer Renderer, Matrix4x4 World, Vector3 Centre)> Visible)
{
    public static RecordedFrame Of(Engine engine)
    {
        var camera = engine.Render.MainCamera ?? engine.Render.Cameras[0];
        var volume = camera.GetViewVolume();
        var visible = new List<(MeshRenderer, Matrix4x4, Vector3)>();
        foreach (var r in engine.Render.Renderers)
            if (r is MeshRenderer mesh && r.IsVisible && volume.Intersects(r.WorldBounds)) visible.Add((mesh, mesh.Transform.WorldMatrix, r.WorldBounds.Center));
        return new RecordedFrame(camera.ViewMatrix, camera.ProjectionMatrix, visible);
    }
}
