using System.Numerics;
using Raylib_cs;
using SiteTour.Platform;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using RlMesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;
using Color = Raylib_cs.Color;
using CameraProjection = Raylib_cs.CameraProjection;

namespace SiteTour.FrameBench;

/// <summary>
/// The reference: the same meshes, textures and camera as the engine's scene, drawn with nothing but the
/// window library's own calls (its default shader and material, its 3D camera). What the engine costs on
/// top of drawing is the difference between the two.
/// </summary>
public sealed unsafe class BareScene : IDisposable
{
    private readonly List<(RlMesh Mesh, Material Material, Matrix4x4 Transform)> _draws = new();
    private readonly List<Texture2D> _textures = new();
    private readonly Camera3D _camera;
    private readonly Color _background;
    private readonly (Color Top, Color Bottom)? _sky;
    private readonly List<(Rectangle Rect, Color Color)> _panels = new();
    private readonly List<(Font Font, string Text, Vector2 Position, float Size, Color Color)> _labels = new();
    private readonly Dictionary<int, Font> _fonts = new();

    /// <summary>Copies what the engine would draw now (visible mesh renderers, main camera).</summary>
    public BareScene(Engine engine)
    {
        var cameras = engine.Render.Cameras;
        var camera = engine.Render.MainCamera ?? (cameras.Count > 0 ? cameras[0] : null)
            ?? throw new InvalidOperationException("the scene has no camera");
        // The window library's camera is right-handed: mirror z of position, target and up.
        var pos = camera.Transform.Position;
        var fwd = camera.Transform.Forward;
        var up = camera.Transform.Up;
        _camera = new Camera3D(Mirror(pos), Mirror(pos + fwd), Mirror(up), camera.FieldOfView, CameraProjection.Perspective);
        _background = ToRl(camera.BackgroundColor);
        if (camera.Sky?.Material is { IsSky: true } sky)
            _sky = (ToRl(sky.Color), ToRl(sky.Shader == ShaderKind.SkyGradient ? sky.BottomColor : sky.Color));
        var textures = new Dictionary<SiteTour.Platform.Render.Texture, Texture2D>(ReferenceEqualityComparer.Instance);
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        foreach (var r in engine.Render.Renderers.OfType<MeshRenderer>())
        {
            if (!r.HasGeometry) continue;
            var world = Matrix4x4.Transpose(r.Transform.WorldMatrix * mirror);
            for (int i = 0; i < r.Meshes.Count; i++)
            {
                var m = r.GetDrawMaterial(i);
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
                foreach (var part in Upload(r.Meshes[i])) _draws.Add((part, material, world));
            }
        }
    }

    public int DrawCount => _draws.Count;

    /// <summary>The interface as a bare program draws it: rectangles and lines of text in window pixels.</summary>
    public void CopyInterface(SiteTour.Platform.UI.UiDrawList list, string fontPath, int screenHeight)
    {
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

    public void Draw()
    {
        Raylib.ClearBackground(_background);
        // The sky as a bare program would draw it: one full-screen gradient.
        if (_sky is var (top, bottom)) Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), top, bottom);
        Raylib.BeginMode3D(_camera);
        foreach (var (mesh, material, transform) in _draws) Raylib.DrawMesh(mesh, material, transform);
        Raylib.EndMode3D();
        foreach (var (rect, color) in _panels) Raylib.DrawRectangleRec(rect, color);
        foreach (var (font, text, position, size, color) in _labels) Raylib.DrawTextEx(font, text, position, size, 0, color);
    }

    // The same GPU meshes the engine's path uploads: one-time set-up, so the comparison is about drawing.
    private static RlMesh[] Upload(SiteTour.Platform.Render.Mesh source) => SiteTour.Backend.Rendering.GpuMeshCache.Upload(source);

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Color ToRl(SiteTour.Platform.Math.Color c) =>
        new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    public void Dispose()
    {
        foreach (var (mesh, _, _) in _draws) Raylib.UnloadMesh(mesh);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
    }
}
