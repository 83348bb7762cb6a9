/*
 * Paints the background of a camera's picture before the scene goes on top. The constructor builds
 * one sphere mesh, two materials and the panorama shader, so it needs a live GL context. Each Draw
 * picks the panorama or the colour material, rewrites the vertex colours only when they differ
 * from the last ones, draws the sphere with a rotation-only view, and then puts the view back and
 * turns depth and culling on again. The texture cache is passed in and is not disposed here.
 */
using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using EngineColor = SiteTour.Platform.Math.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace SiteTour.Desktop.Rendering;

/// <summary>
/// Draws a camera's sky on a unit sphere about it, at the far plane. Colour and gradient skies are
/// vertex colours on the sphere (the colour follows the view direction's height, at almost no cost
/// per pixel on software GL); a panorama sky samples its equirectangular picture per pixel.
/// </summary>
public sealed unsafe class SkyDrawer : IDisposable
{
    /// <summary>
    /// 24 rings and 32 slices give 25 x 33 = 825 vertices. The indices are ushort, so (Rings + 1) *
    /// (Slices + 1) must not exceed 65536.
    /// </summary>
    private const int Rings = 24;
    private const int Slices = 32;

    private readonly GpuTextureCache _textures;
    private readonly RlMesh _sphere;
    /// <summary>
    /// One unit vector per mesh vertex, in the same order, so Colour can work out vertex colours
    /// without reading the mesh back.
    /// </summary>
    private readonly Vector3[] _directions;
    private readonly Shader _panoramaShader;
    private RlMaterial _colourMaterial;
    private RlMaterial _panoramaMaterial;
    private readonly int _locTint;
    /// <summary>
    /// The colours now in the vertex buffer. Null until the first Colour call, which therefore
    /// uploads whatever it is given.
    /// </summary>
    private (EngineColor Top, EngineColor Bottom)? _coloured;

    public SkyDrawer(GpuTextureCache textures, EngineLog log)
    {
        _textures = textures;
        (_sphere, _directions) = BuildSphere();
        _colourMaterial = Raylib.LoadMaterialDefault();
        _panoramaMaterial = Raylib.LoadMaterialDefault();
        _panoramaShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.PanoramaFragment);
        if (Raylib.IsShaderValid(_panoramaShader)) _panoramaMaterial.Shader = _panoramaShader;
        else log.Warning("the panorama sky shader did not compile; panorama skies show their colour only");
        _locTint = Raylib.GetShaderLocation(_panoramaShader, "tint");
    }

    /// <summary>Draws the sky with the current view and projection; call first in a camera's drawing.</summary>
    public void Draw(SiteTour.Platform.Render.Material sky)
    {
        RlMaterial material;
        // A panorama without a picture or a valid shader takes the else branch and, not being a
        // gradient, gets its one colour all over.
        if (sky.Shader == ShaderKind.SkyPanorama && sky.MainTexture != null && Raylib.IsShaderValid(_panoramaShader))
        {
            Raylib.SetShaderValue(_panoramaShader, _locTint, new Vector4(sky.Color.R, sky.Color.G, sky.Color.B, 1f), ShaderUniformDataType.Vec4);
            _panoramaMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(sky.MainTexture, mipmaps: false);
            material = _panoramaMaterial;
        }
        else
        {
            var bottom = sky.Shader == ShaderKind.SkyGradient ? sky.BottomColor : sky.Color;
            Colour(sky.Color, bottom);
            material = _colourMaterial;
        }
        // The view's translation is dropped so the sphere stays centred on the camera.
        var view = Rlgl.GetMatrixModelview();
        // Raylib_cs holds the translation in M14, M24 and M34, not in M41 to M43 where
        // System.Numerics puts it.
        var rotation = view with { M14 = 0, M24 = 0, M34 = 0 };
        Rlgl.SetMatrixModelView(rotation);
        // Drawn first, behind everything: no depth test, no depth written, both faces.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_sphere, material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // What is drawn next for this camera needs the full view, translation included.
        Rlgl.SetMatrixModelView(view);
    }

    private void Colour(EngineColor top, EngineColor bottom)
    {
        if (_coloured == (top, bottom)) return;
        _coloured = (top, bottom);
        var colours = new byte[_directions.Length * 4];
        for (int i = 0; i < _directions.Length; i++)
        {
            // Height -1 to 1 becomes a blend of 0 to 1: straight down gives bottom, the horizon an
            // even mix at 0.5, straight up top.
            var c = SceneDrawer.ToRl(EngineColor.Lerp(bottom, top, (_directions[i].Y + 1f) * 0.5f));
            colours[i * 4] = c.R; colours[i * 4 + 1] = c.G; colours[i * 4 + 2] = c.B; colours[i * 4 + 3] = 255;
        }
        // Buffer 3 is raylib's slot for vertex colours. BuildSphere uploads the mesh as dynamic
        // because of these rewrites.
        fixed (byte* p = colours) Raylib.UpdateMeshBuffer(_sphere, 3, p, colours.Length, 0);
    }

    private static (RlMesh, Vector3[]) BuildSphere()
    {
        // One row and one column more than there are cells: the last column repeats the positions
        // of the first to close the seam.
        int count = (Rings + 1) * (Slices + 1);
        var directions = new Vector3[count];
        var m = new RlMesh { VertexCount = count, TriangleCount = Rings * Slices * 2 };
        // UnloadMesh frees these arrays with raylib's allocator, so they must come from it too.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(m.TriangleCount * 3 * sizeof(ushort)));
        int v = 0;
        for (int r = 0; r <= Rings; r++)
        {
            float polar = MathF.PI * r / Rings;
            for (int s = 0; s <= Slices; s++, v++)
            {
                float azimuth = 2f * MathF.PI * s / Slices;
                // Azimuth 0 faces +z and a quarter turn (s = 8) faces +x; ring 0 is the pole
                // straight up.
                var d = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                directions[v] = d;
                m.Vertices[v * 3] = d.X; m.Vertices[v * 3 + 1] = d.Y; m.Vertices[v * 3 + 2] = d.Z;
                for (int k = 0; k < 4; k++) m.Colors[v * 4 + k] = 255;
            }
        }
        int i = 0;
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Slices; s++)
            {
                // a is a cell's corner on this ring and b the one below it. The first cell has a =
                // 0 and b = 33, giving triangles 0, 33, 1 and 1, 33, 34.
                ushort a = (ushort)(r * (Slices + 1) + s), b = (ushort)(a + Slices + 1);
                m.Indices[i++] = a; m.Indices[i++] = b; m.Indices[i++] = (ushort)(a + 1);
                m.Indices[i++] = (ushort)(a + 1); m.Indices[i++] = b; m.Indices[i++] = (ushort)(b + 1);
            }
        Raylib.UploadMesh(ref m, true);
        return (m, directions);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_sphere);
        if (Raylib.IsShaderValid(_panoramaShader)) Raylib.UnloadShader(_panoramaShader);
    }
}
