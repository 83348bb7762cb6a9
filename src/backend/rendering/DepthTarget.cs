using Raylib_cs;

namespace SiteTour.Backend.Rendering;

/// <summary>A square off-screen framebuffer with only a depth texture, for the sun's shadow map and its cached layer.</summary>
internal sealed class DepthTarget : IDisposable
{
    /// <summary><paramref name="compare"/>: the texture answers filtered shadow lookups (the map the shaders read).</summary>
    public DepthTarget(int size, bool compare)
    {
        Framebuffer = Rlgl.LoadFramebuffer();
        Texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(Framebuffer, Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (compare)
        {
            Rlgl.TextureParameters(Texture, 0x2800, 0x2601); // magnification: linear
            Rlgl.TextureParameters(Texture, 0x2801, 0x2601); // minification: linear
            Rlgl.EnableTexture(Texture);
            GlDriver.EnableDepthCompare();
            Rlgl.DisableTexture();
        }
        IsComplete = Rlgl.FramebufferComplete(Framebuffer);
    }

    public uint Framebuffer { get; }

    public uint Texture { get; }

    public bool IsComplete { get; }

    public void Dispose() => Rlgl.UnloadFramebuffer(Framebuffer);
}
