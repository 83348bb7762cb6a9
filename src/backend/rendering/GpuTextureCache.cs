using Raylib_cs;
using EngineTexture = SiteTour.Platform.Render.Texture;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Engine textures on the GPU, uploaded once and again only when their version changes. Pictures keep
/// their top row first, which is where the GPU's v = 0 reads. Textures not drawn for a while are freed.
/// </summary>
public sealed unsafe class GpuTextureCache : IDisposable
{
    private const int UnusedFramesBeforeUnload = 120;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    private sealed class Entry(Texture2D texture, int version, bool mipmaps)
    {
        public Texture2D Texture = texture;
        public int Version = version;
        public readonly bool Mipmaps = mipmaps;
        public long LastUsed;
    }

    /// <summary>The GPU texture for an engine texture; <paramref name="mipmaps"/> for pictures seen at a distance (world surfaces).</summary>
    public Texture2D Get(EngineTexture texture, bool mipmaps)
    {
        if (!_entries.TryGetValue(texture, out var e))
            _entries[texture] = e = new Entry(Upload(texture, mipmaps), texture.Version, mipmaps);
        else if (e.Version != texture.Version)
        {
            // Same size and format: the pixels are replaced in place (a video frame), mipmaps rebuilt.
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Texture, p);
            if (e.Mipmaps) Raylib.GenTextureMipmaps(ref e.Texture);
            e.Version = texture.Version;
        }
        e.LastUsed = _frame;
        return e.Texture;
    }

    /// <summary>Call once a frame after drawing: frees textures that were not drawn recently.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (key, e) in _entries.ToArray())
            if (_frame - e.LastUsed > UnusedFramesBeforeUnload)
            {
                Raylib.UnloadTexture(e.Texture);
                _entries.Remove(key);
            }
    }

    private static Texture2D Upload(EngineTexture texture, bool mipmaps)
    {
        Texture2D t;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
