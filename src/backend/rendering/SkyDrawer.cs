using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using EngineColor = SiteTour.Platform.Math.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Draws a camera's sky behind everything, after the opaque surfaces and at the far plane, so only the
/// pixels they left empty are shaded. Colour and gradient skies are a screen-space grid over the
/// viewport whose corners take the sky's colour along the view ray through them (a few hundred
/// triangles). A panorama sky is a unit sphere about the camera, sampling its equirectangular picture
/// per pixel.
/// </summary>
public sealed unsafe class SkyDrawer : IDisposable
{
    private const int Rings = 24;
    private const int Slices = 32;
    private const int GridColumns = 8;
    private const int GridRows = 16;

    private readonly GpuTextureCache _textures;
    private readonly RlMesh _sphere;
    private readonly Shader _panoramaShader;
    private RlMaterial _panoramaMaterial;
    private readonly int _locTint;
    private readonly EngineColor[] _gridColours = new EngineColor[(GridColumns + 1) * (GridRows + 1)];

    public SkyDrawer(GpuTextureCache textures, EngineLog log)
    {
        _textures = textures;
        _sphere = BuildSphere();
        _panoramaMaterial = Raylib.LoadMaterialDefault();
        _panoramaShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.PanoramaFragment);
        if (Raylib.IsShaderValid(_panoramaShader)) _panoramaMaterial.Shader = _panoramaShader;
        else log.Warning("the panorama sky shader did not compile; panorama skies show their colour only");
        _locTint = Raylib.GetShaderLocation(_panoramaShader, "tint");
    }

    /// <summary>True when the sky is a panorama, drawn in the camera's 3D space by <see cref="DrawPanorama"/>.</summary>
    public bool IsPanorama(SiteTour.Platform.Render.Material sky) =>
        sky.Shader == ShaderKind.SkyPanorama && sky.MainTexture != null && Raylib.IsShaderValid(_panoramaShader);

    /// <summary>
    /// A colour or gradient sky over the camera's viewport, at the far end of the window's 2D depth range;
    /// call in window space (2D) with the depth test on after the camera's opaque surfaces, so it fills
    /// only the pixels they left empty.
    /// </summary>
    public void DrawFlat(Camera camera, SiteTour.Platform.Render.Material sky, int screenHeight)
    {
        var r = camera.PixelRect;
        for (int row = 0; row <= GridRows; row++)
            for (int col = 0; col <= GridColumns; col++)
            {
                var viewport = new Vector2((float)col / GridColumns, (float)row / GridRows);
                _gridColours[row * (GridColumns + 1) + col] = Sky.ColorToward(sky, camera.ViewportPointToRay(viewport).Direction);
            }
        Rlgl.Begin(DrawMode.Quads);
        for (int row = 0; row < GridRows; row++)
            for (int col = 0; col < GridColumns; col++)
            {
                // Upper left, lower left, lower right, upper right (window y grows downwards).
                Corner(r, col, row + 1, screenHeight);
                Corner(r, col, row, screenHeight);
                Corner(r, col + 1, row, screenHeight);
                Corner(r, col + 1, row + 1, screenHeight);
            }
        Rlgl.End();
    }

    private void Corner(SiteTour.Platform.Math.Rect viewport, int col, int row, int screenHeight)
    {
        var c = SceneDrawer.ToRl(_gridColours[row * (GridColumns + 1) + col]);
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        // z -1 is the far plane of the window's 2D projection (depth 1, what the depth buffer is cleared to).
        Rlgl.Vertex3f(viewport.X + viewport.Width * col / GridColumns, screenHeight - (viewport.Y + viewport.Height * row / GridRows), -1f);
    }

    /// <summary>
    /// Draws a panorama sky at the far plane with the current view and projection; call with the depth
    /// test on after the camera's opaque surfaces, so it fills only the pixels they left empty.
    /// </summary>
    public void DrawPanorama(SiteTour.Platform.Render.Material sky)
    {
        Raylib.SetShaderValue(_panoramaShader, _locTint, new Vector4(sky.Color.R, sky.Color.G, sky.Color.B, 1f), ShaderUniformDataType.Vec4);
        _panoramaMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(sky.MainTexture!, mipmaps: false);
        // The view's translation is dropped so the sphere stays centred on the camera.
        var view = Rlgl.GetMatrixModelview();
        var rotation = view with { M14 = 0, M24 = 0, M34 = 0 };
        Rlgl.SetMatrixModelView(rotation);
        // Behind everything (depth 1 passes where nothing was drawn), no depth written, both faces, nothing to blend.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Raylib.DrawMesh(_sphere, _panoramaMaterial, Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixModelView(view);
    }

    private static RlMesh BuildSphere()
    {
        int count = (Rings + 1) * (Slices + 1);
        var m = new RlMesh { VertexCount = count, TriangleCount = Rings * Slices * 2 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(m.TriangleCount * 3 * sizeof(ushort)));
        int v = 0;
        for (int r = 0; r <= Rings; r++)
        {
            float polar = MathF.PI * r / Rings;
            for (int s = 0; s <= Slices; s++, v++)
            {
                float azimuth = 2f * MathF.PI * s / Slices;
                var d = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                m.Vertices[v * 3] = d.X; m.Vertices[v * 3 + 1] = d.Y; m.Vertices[v * 3 + 2] = d.Z;
            }
        }
        int i = 0;
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Slices; s++)
            {
                ushort a = (ushort)(r * (Slices + 1) + s), b = (ushort)(a + Slices + 1);
                m.Indices[i++] = a; m.Indices[i++] = b; m.Indices[i++] = (ushort)(a + 1);
                m.Indices[i++] = (ushort)(a + 1); m.Indices[i++] = b; m.Indices[i++] = (ushort)(b + 1);
            }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_sphere);
        if (Raylib.IsShaderValid(_panoramaShader)) Raylib.UnloadShader(_panoramaShader);
    }
}
