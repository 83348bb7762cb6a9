using Raylib_cs;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// One font size made in two halves: the glyphs and their atlas picture, which need no GPU and may be
/// made on a worker thread, then the atlas texture, uploaded on the window's thread. Made this way, a
/// size new to a scene costs the frame only its upload.
/// </summary>
internal static unsafe class FontRasteriser
{
    /// <summary>Glyphs, their places in the atlas, and the atlas picture, all in native memory until uploaded or freed.</summary>
    public readonly record struct Rasterised(int Size, int Count, nint Glyphs, nint Recs, Image Atlas)
    {
        public bool IsValid => Glyphs != 0;
    }

    // The window library's padding around each glyph of a TrueType font, so neighbours do not bleed when scaled.
    private const int GlyphPadding = 4;

    /// <summary>Rasterises the codepoints of a TrueType file at a pixel size; invalid when the file does not hold a font.</summary>
    public static Rasterised Rasterise(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        return new Rasterised(size, codepoints.Length, (nint)glyphs, (nint)recs, atlas);
    }

    /// <summary>
    /// Each codepoint's advance at a pixel size, as a size made of them would give it (a glyph without
    /// an advance counts its picture's width); false when the file does not hold a font.
    /// </summary>
    public static bool TryAdvances(byte[] file, int size, int[] codepoints, out float[] advances)
    {
        advances = new float[codepoints.Length];
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        for (int i = 0; i < codepoints.Length; i++)
            advances[i] = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return true;
    }

    /// <summary>Uploads the atlas and hands over the glyphs to the font, which owns them from then on (window thread only).</summary>
    public static Font Upload(Rasterised r)
    {
        var font = new Font
        {
            BaseSize = r.Size,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)r.Glyphs,
            Recs = (Rectangle*)r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Frees a rasterised size that was never uploaded.</summary>
    public static void Free(Rasterised r)
    {
        if (!r.IsValid) return;
        Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
        Raylib.MemFree((void*)r.Recs);
        Raylib.UnloadImage(r.Atlas);
    }
}
