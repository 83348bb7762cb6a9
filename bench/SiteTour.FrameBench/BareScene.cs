using System.Numerics;
using Raylib_cs;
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
        var camera = engine.Render.MainCamera ?? engine.Render.Cameras.FirstOrDefault()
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

    // Drawn mirrored into right-handed space. Engine front faces are clockwise on screen and the mirror
    // keeps them so on screen (the window library's camera mirrors back), so they are rewound on upload
    // like the engine's own path does; otherwise the ground and every outer wall would be culled.
    private static List<RlMesh> Upload(SiteTour.Platform.Render.Mesh source) =>
        SiteTour.Desktop.Rendering.MeshSplitter.Split(source.Indices, 65535, source.Positions.Length)
            .Select(part => UploadPart(source, part.Vertices, part.Indices)).ToList();

    private static RlMesh UploadPart(SiteTour.Platform.Render.Mesh source, int[] vertices, ushort[] indices)
    {
        var m = new RlMesh { VertexCount = vertices.Length, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertices.Length * 12));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertices.Length * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices.Length * 8));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * 2));
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = source.Positions[vertices[i]];
            var n = source.Normals.Length > vertices[i] ? source.Normals[vertices[i]] : Vector3.UnitY;
            var uv = source.UVs.Length > vertices[i] ? source.UVs[vertices[i]] : Vector2.Zero;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int t = 0; t < indices.Length; t += 3)
        {
            m.Indices[t] = indices[t];
            m.Indices[t + 1] = indices[t + 2];
            m.Indices[t + 2] = indices[t + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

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
