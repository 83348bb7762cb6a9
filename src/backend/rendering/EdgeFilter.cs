using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Core;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Anti-aliasing for software GL: the 3D picture is drawn into an off-screen texture of the window's size,
/// then copied to the window through the edge filter (<see cref="Shaders.EdgeFilterFragment"/>); the
/// interface is drawn afterwards, straight to the window, so text stays sharp.
/// </summary>
public sealed class EdgeFilter : IDisposable
{
    private readonly Shader _shader;
    private readonly int _locTexelSize;
    private RenderTexture2D _target;

    public EdgeFilter(EngineLog log)
    {
        _shader = Raylib.LoadShaderFromMemory(null, Shaders.EdgeFilterFragment);
        IsValid = Raylib.IsShaderValid(_shader);
        if (!IsValid) log.Warning("the edge filter shader did not compile; edges are drawn unsmoothed");
        _locTexelSize = Raylib.GetShaderLocation(_shader, "texelSize");
    }

    public bool IsValid { get; }

    /// <summary>Directs drawing into the off-screen picture, (re)made at the window's size.</summary>
    public void Begin(int width, int height)
    {
        if (_target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Back to the window, and the picture through the filter onto it.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Raylib.SetShaderValue(_shader, _locTexelSize, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        // Render textures are stored bottom-up: a negative source height turns them the right way round.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (IsValid) Raylib.UnloadShader(_shader);
    }
}
