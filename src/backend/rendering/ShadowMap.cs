using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using RlMaterial = Raylib_cs.Material;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// The sun's shadow map: one depth texture drawn from the light each frame, over a box fitted to the
/// camera's view (<see cref="ShadowFit"/>). Opaque and masked meshes cast; the surface shader's shadowed
/// variant reads it with filtered depth comparisons.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    /// <summary>How far ahead of the camera shadows reach; they fade out over the last fifth.</summary>
    public const float Distance = 160f;

    private readonly uint _framebuffer;
    private readonly Shader _depthShader;
    private RlMaterial _depthMaterial;
    private const float FlatHeight = 0.3f;

    private readonly GpuMeshCache _meshes;
    private readonly List<MeshRenderer> _casters = new();
    private readonly ViewVolume _volume = new();
    private int _lastSignature;
    private bool _drawn;
    private bool _drawnLastFrame;

    public ShadowMap(GpuMeshCache meshes, int size, EngineLog log)
    {
        _meshes = meshes;
        Size = size;
        _framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Texture = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.TextureParameters(depth, 0x2800, 0x2601); // magnification: linear
        Rlgl.TextureParameters(depth, 0x2801, 0x2601); // minification: linear
        Rlgl.EnableTexture(depth);
        GlDriver.EnableDepthCompare();
        Rlgl.DisableTexture();
        _depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        IsValid = Rlgl.FramebufferComplete(_framebuffer) && Raylib.IsShaderValid(_depthShader);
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
    /// Draws the casters' depth from the sun over the part of the world <paramref name="camera"/> sees, unless
    /// the box and every caster are as they were last time (a still view keeps its map). False when no
    /// caster is in view: nothing is shadowed.
    /// </summary>
    public bool Render(IReadOnlyList<Renderer> renderers, Camera camera, Vector3 lightDirection)
    {
        _casters.Clear();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var signature = new HashCode();
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer is not MeshRenderer mesh || !renderer.IsActiveAndEnabled || !renderer.HasGeometry) continue;
            var bounds = renderer.WorldBounds;
            // Flat things (the ground, paths) receive shadows but cast none worth drawing.
            if (bounds.Size.Y < FlatHeight) continue;
            _casters.Add(mesh);
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
            signature.Add(mesh.Transform.WorldMatrix);
            var parts = mesh.Meshes;
            for (int i = 0; i < parts.Count; i++) signature.Add(parts[i].Version);
        }
        if (_casters.Count == 0) return false;
        Span<Vector3> corners = stackalloc Vector3[8];
        if (!ShadowFit.ViewCorners(camera.ViewMatrix * camera.ProjectionMatrix, camera.NearClipPlane, camera.FarClipPlane, Distance, corners)
            || ShadowFit.Fit(corners, lightDirection, Size, min, max) is not { } clip) return false;
        signature.Add(clip);
        int hash = signature.ToHashCode();
        if (_drawn && hash == _lastSignature)
        {
            _drawnLastFrame = false;
            return true;
        }
        // While the view or a caster moves, every other frame: the map and its matrix stay consistent, and one
        // frame's lag at the box's edge does not show, for half the cost.
        if (_drawn && _drawnLastFrame)
        {
            _drawnLastFrame = false;
            return true;
        }
        _lastSignature = hash;
        _drawn = true;
        _drawnLastFrame = true;
        TexelMetres = 2f / new Vector3(clip.M11, clip.M21, clip.M31).Length() / Size;
        LightMatrix = clip * new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.5f, 0, 0.5f, 0.5f, 0.5f, 1);
        _volume.Set(clip);

        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(clip));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        // Back faces only: the depth stored is the far side of each caster, so lit faces never shade themselves.
        Rlgl.SetCullFace(0);
        foreach (var mesh in _casters)
        {
            if (!_volume.Intersects(mesh.WorldBounds)) continue;
            var world = Matrix4x4.Transpose(mesh.Transform.WorldMatrix);
            var meshes = mesh.Meshes;
            for (int i = 0; i < meshes.Count; i++)
            {
                var material = mesh.GetDrawMaterial(i);
                if (material?.AlphaMode == AlphaMode.Blend) continue;
                bool doubleSided = material?.DoubleSided == true;
                if (doubleSided) Rlgl.DisableBackfaceCulling();
                foreach (var part in _meshes.Get(meshes[i])) Raylib.DrawMesh(part, _depthMaterial, world);
                if (doubleSided) Rlgl.EnableBackfaceCulling();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        return true;
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_framebuffer);
        if (Raylib.IsShaderValid(_depthShader)) Raylib.UnloadShader(_depthShader);
    }
}
