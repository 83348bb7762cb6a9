using Raylib_cs;
using EngineTexture = SiteTour.Platform.Render.Texture;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Engine textures on the GPU, uploaded once and again only when their version changes. Pictures keep
/// their top row first, which is where the GPU's v = 0 reads. A picture that can decode its pixels again
/// drops them once uploaded. Textures not drawn for a while, or asked to unload and no longer drawn, are freed.
/// </summary>
public sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly UnusedFrameCache<EngineTexture, (Texture2D Texture, bool Mipmaps)> _cache = new(static e => Raylib.UnloadTexture(e.Texture), static t => t.UnloadRequested);

    /// <summary>The GPU texture for an engine texture; <paramref name="mipmaps"/> for pictures seen at a distance (world surfaces).</summary>
    public Texture2D Get(EngineTexture texture, bool mipmaps)
    {
        if (!_cache.TryGet(texture, out var gpu, out int version))
        {
            gpu = (Upload(texture, mipmaps), mipmaps);
            _cache.Set(texture, gpu, texture.Version);
            texture.ReleasePixels();
        }
        else if (version != texture.Version)
        {
            // Same size and format: the pixels are replaced in place (a video frame), mipmaps rebuilt.
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(gpu.Texture, p);
            if (gpu.Mipmaps) Raylib.GenTextureMipmaps(ref gpu.Texture);
            _cache.Set(texture, gpu, texture.Version);
        }
        return gpu.Texture;
    }

    /// <summary>Takes a texture put on the GPU elsewhere (<see cref="StagedTextureUploads"/>) as this texture's copy.</summary>
    public void Adopt(EngineTexture texture, Texture2D gpu) => _cache.Set(texture, (gpu, true), texture.Version);

    /// <summary>Call once a frame after drawing: frees textures that were not drawn recently.</summary>
    public void EndFrame() => _cache.EndFrame();

    private static Texture2D Upload(EngineTexture texture, bool mipmaps)
    {
        if (texture.SmallerLevels is { } levels) return UploadLevels(texture, levels);
        Texture2D t;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref t);
        SetSampling(ref t, mipmaps);
        return t;
    }

    /// <summary>A texture with stored smaller levels, all put on the GPU at once (a small one; big ones are staged).</summary>
    private static Texture2D UploadLevels(EngineTexture texture, IReadOnlyList<byte[]> levels)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(0);
        uint id = GlTextureLevels.Create(texture.Width, texture.Height, levels.Count + 1);
        int w = texture.Width, h = texture.Height;
        for (int l = 0; l <= levels.Count; l++)
        {
            GlTextureLevels.SetRows(id, l, w, 0, h, l == 0 ? texture.Pixels : levels[l - 1]);
            w = System.Math.Max(1, w / 2);
            h = System.Math.Max(1, h / 2);
        }
        var t = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = levels.Count + 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetSampling(ref t, mipmaps: true);
        return t;
    }

    /// <summary>Trilinear for pictures seen at a distance (with mipmaps), bilinear otherwise; repeating.</summary>
    internal static void SetSampling(ref Texture2D t, bool mipmaps)
    {
        Raylib.SetTextureFilter(t, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
    }

    public void Dispose() => _cache.Dispose();
}
