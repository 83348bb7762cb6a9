using Raylib_cs;
using EngineTexture = SiteTour.Platform.Render.Texture;

namespace SiteTour.FrameBench;

/// <summary>
/// The bare side's own GPU copies of the engine's pictures, made on first use; a picture whose pixels
/// changed since (a film frame) is uploaded again when a replayed frame shows a newer version.
/// </summary>
public sealed unsafe class BareTextures : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, bool Mipmaps, int Version)> _loaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Uploads made so far after the first one of each picture.</summary>
    public int Reuploads { get; private set; }

    public Texture2D Get(EngineTexture texture, bool mipmaps)
    {
        if (_loaded.TryGetValue(texture, out var e)) return e.Gpu;
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
            gpu = Raylib.LoadTextureFromImage(new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _loaded[texture] = (gpu, mipmaps, texture.Version);
        return gpu;
    }

    /// <summary>Uploads the picture's current pixels when the frame being replayed showed a version this copy has not had.</summary>
    public void Refresh(EngineTexture texture, int version)
    {
        if (!_loaded.TryGetValue(texture, out var e) || e.Version == version) return;
        var gpu = e.Gpu;
        fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(gpu, p);
        if (e.Mipmaps) Raylib.GenTextureMipmaps(ref gpu);
        _loaded[texture] = (gpu, e.Mipmaps, version);
        Reuploads++;
    }

    public void Dispose()
    {
        foreach (var e in _loaded.Values) Raylib.UnloadTexture(e.Gpu);
        _loaded.Clear();
    }
}
