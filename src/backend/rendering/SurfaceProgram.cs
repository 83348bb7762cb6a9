using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Core;
using RlMaterial = Raylib_cs.Material;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// One compiled variant of the surface shader with the material the window library draws meshes with,
/// and its uniforms. The per-draw switches are sent only when they change.
/// </summary>
internal sealed unsafe class SurfaceProgram : IDisposable
{
    private readonly Shader _shader;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locSurface, _locFogColor, _locFogDensity;
    private readonly int _locLightMatrix, _locShadowParams, _locShadowTexel, _locFade;
    private Vector4? _switches;
    private Vector2 _fade;

    public SurfaceProgram(bool masked, bool shadowed, EngineLog log)
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SurfaceVertex(shadowed), Shaders.SurfaceFragment(masked, shadowed));
        Material = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(_shader)) Material.Shader = _shader;
        else log.Warning("the surface shader did not compile; meshes are drawn unlit");
        _locLightDirection = Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locSurface = Raylib.GetShaderLocation(_shader, "surface");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locLightMatrix = Raylib.GetShaderLocation(_shader, "lightMatrix");
        _locShadowParams = Raylib.GetShaderLocation(_shader, "shadowParams");
        _locShadowTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
        _locFade = Raylib.GetShaderLocation(_shader, "fade");
        // Uniforms start at zero, which would fade every pixel out.
        if (_locFade >= 0) Raylib.SetShaderValue(_shader, _locFade, _fade = new Vector2(1, 0), ShaderUniformDataType.Vec2);
    }

    /// <summary>How much of the next draws is kept (masked variant only; see MeshFade).</summary>
    public void SetFade(float weight, bool outgoing)
    {
        var fade = new Vector2(weight, outgoing ? 1 : 0);
        if (_locFade < 0 || fade == _fade) return;
        _fade = fade;
        Raylib.SetShaderValue(_shader, _locFade, fade, ShaderUniformDataType.Vec2);
    }

    /// <summary>The sun's shadow map for the shadowed variant: its matrix to [0, 1], offsets and fade (see the shader), and its texture in map slot 1.</summary>
    public void SetShadow(ShadowMap map, Vector4 parameters)
    {
        if (_locLightMatrix < 0) return;
        Raylib.SetShaderValueMatrix(_shader, _locLightMatrix, Matrix4x4.Transpose(map.LightMatrix));
        Raylib.SetShaderValue(_shader, _locShadowParams, parameters, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locShadowTexel, new Vector2(1f / map.Size), ShaderUniformDataType.Vec2);
        Material.Maps[1].Texture = map.Texture;
    }

    /// <summary>The material to pass when drawing; its albedo map is set per draw.</summary>
    public RlMaterial Material;

    public void SetLighting(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(_shader, _locLightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        _switches = null;
    }

    public void SetHaze(Vector3 color, float density)
    {
        Raylib.SetShaderValue(_shader, _locFogColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogDensity, density, ShaderUniformDataType.Float);
    }

    /// <summary>x lit, y alpha cutoff, z opaque, w double-sided.</summary>
    public void SetSwitches(Vector4 switches)
    {
        if (_switches == switches) return;
        _switches = switches;
        Raylib.SetShaderValue(_shader, _locSurface, switches, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
    }
}
