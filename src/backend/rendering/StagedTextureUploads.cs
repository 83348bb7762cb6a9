using System.Runtime.InteropServices;
using Raylib_cs;
using SiteTour.Platform.Render;
using EngineTexture = SiteTour.Platform.Render.Texture;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Puts the textures the engine asks for ahead of use (<see cref="TextureUploads"/>) on the GPU a bounded number
/// of bytes a frame, band of rows by band of rows, level by level, and hands each finished one to the texture
/// cache, so drawing it later uploads nothing. A texture the engine withdraws part way is freed.
/// </summary>
public sealed class StagedTextureUploads(GpuTextureCache cache) : IDisposable
{
    /// <summary>Bytes put on the GPU a frame at most: on software GL about 8 MB cost a few milliseconds.</summary>
    public const long BytesPerFrame = 8L << 20;

    /// <summary>How far a texture has gone up: a value in the table, so starting one allocates nothing.</summary>
    private struct Partial
    {
        public uint Id;
        public int Level;
        public int Row;
    }

    private readonly Dictionary<EngineTexture, Partial> _partial = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _dropped = new();

    /// <summary>Call once a frame before drawing.</summary>
    public void Advance(TextureUploads uploads)
    {
        foreach (var (texture, partial) in _partial)
            if (!Contains(uploads.Pending, texture)) _dropped.Add(texture);
        foreach (var texture in _dropped)
        {
            Free(_partial[texture].Id);
            _partial.Remove(texture);
        }
        _dropped.Clear();
        if (uploads.Pending.Count == 0) return;
        // Whatever the window library last drew must reach the GPU before texture bindings change under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(0);
        long budget = BytesPerFrame;
        int i = 0;
        while (budget > 0 && i < uploads.Pending.Count)
        {
            var texture = uploads.Pending[i];
            if (Continue(texture, ref budget)) uploads.Complete(texture);
            else i++;
        }
    }

    /// <summary>Uploads what the budget allows of <paramref name="texture"/>; true when it is all there.</summary>
    private bool Continue(EngineTexture texture, ref long budget)
    {
        var levels = texture.SmallerLevels;
        int count = 1 + (levels?.Count ?? 0);
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_partial, texture, out bool started);
        if (!started) p.Id = GlTextureLevels.Create(texture.Width, texture.Height, count);
        while (budget > 0 && p.Level < count)
        {
            int w = System.Math.Max(1, texture.Width >> p.Level), h = System.Math.Max(1, texture.Height >> p.Level);
            var pixels = p.Level == 0 ? texture.Pixels : levels![p.Level - 1];
            int rows = (int)System.Math.Clamp(budget / (w * 4L), 1, h - p.Row);
            GlTextureLevels.SetRows(p.Id, p.Level, w, p.Row, rows, pixels.AsSpan(p.Row * w * 4, rows * w * 4));
            budget -= rows * w * 4L;
            p.Row += rows;
            if (p.Row == h)
            {
                p.Level++;
                p.Row = 0;
            }
        }
        if (p.Level < count) return false;
        uint id = p.Id;
        _partial.Remove(texture);
        var gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
        GpuTextureCache.SetSampling(ref gpu, mipmaps: true);
        cache.Adopt(texture, gpu);
        return true;
    }

    private static bool Contains(IReadOnlyList<EngineTexture> list, EngineTexture texture)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], texture)) return true;
        return false;
    }

    private static void Free(uint id) => Rlgl.UnloadTexture(id);

    public void Dispose()
    {
        foreach (var p in _partial.Values) Free(p.Id);
        _partial.Clear();
    }
}
