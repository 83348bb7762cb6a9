using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.Core;

namespace SiteTour.Desktop.Rendering;

/// <summary>
/// TrueType fonts found on the system, rasterised at each pixel size they are drawn at (crisper than
/// scaling one bitmap). Each size holds the glyphs of Latin-1, Latin Extended-A and common punctuation;
/// a text with other characters adds them and that size is rebuilt once. Without a TrueType font the
/// window library's built-in font is used and a warning is logged.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Where fonts are looked for, regular first, in order.</summary>
    public static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    public static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    private const int MinSize = 6;
    private const int MaxSize = 256;

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly SortedSet<int> _codepoints = new(BaseCodepoints());
    private readonly Dictionary<(int Size, bool Bold), (Font Font, int CodepointVersion)> _fonts = new();
    private int _codepointVersion;

    public FontLibrary(EngineLog log)
    {
        _regularPath = RegularCandidates.FirstOrDefault(File.Exists);
        _boldPath = BoldCandidates.FirstOrDefault(File.Exists) ?? _regularPath;
        if (_regularPath == null)
            log.Warning("no TrueType font found (looked for DejaVu Sans, Liberation Sans, Noto Sans, Arial); text uses the built-in bitmap font");
    }

    /// <summary>The font file in use, or null when text falls back to the built-in font.</summary>
    public string? RegularPath => _regularPath;

    /// <summary>The font to draw this text with at this pixel size (glyphs for all its characters loaded).</summary>
    public Font Get(float size, bool bold, string text)
    {
        if (_regularPath == null) return Raylib.GetFontDefault();
        AddCodepoints(text);
        int px = Math.Clamp((int)MathF.Round(size), MinSize, MaxSize);
        var key = (px, bold);
        if (_fonts.TryGetValue(key, out var entry) && entry.CodepointVersion == _codepointVersion) return entry.Font;
        if (_fonts.ContainsKey(key)) Raylib.UnloadFont(entry.Font);
        var codepoints = _codepoints.ToArray();
        var font = Raylib.LoadFontEx(bold ? _boldPath! : _regularPath, px, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[key] = (font, _codepointVersion);
        return font;
    }

    /// <summary>Width and height in pixels of one line of text drawn at this size.</summary>
    public Vector2 Measure(string text, float size, bool bold = false)
    {
        if (text.Length == 0) return new Vector2(0, size);
        var font = Get(size, bold, text);
        return Raylib.MeasureTextEx(font, text, size, Spacing(size));
    }

    /// <summary>Extra pixels between glyphs: none for TrueType fonts, the usual tenth for the built-in one.</summary>
    public float Spacing(float size) => _regularPath == null ? size / 10f : 0f;

    private void AddCodepoints(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 32 && _codepoints.Add(cp)) added = true;
        }
        if (added) _codepointVersion++;
    }

    private static IEnumerable<int> BaseCodepoints()
    {
        for (int c = 32; c < 127; c++) yield return c;
        for (int c = 160; c < 0x180; c++) yield return c;
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2122 })
            yield return c;
    }

    public void Dispose()
    {
        foreach (var (font, _) in _fonts.Values) Raylib.UnloadFont(font);
        _fonts.Clear();
    }
}
