using System.Numerics;
using System.Text;
using Raylib_cs;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// TrueType fonts found on the system, rasterised at each pixel size they are drawn at (crisper than
/// scaling one bitmap), and the metrics the interface lays text out with. Advances come from one
/// reference size and scale linearly, and drawing places every glyph at exactly those advances, so
/// laid-out text and drawn text agree at any scale. Each size holds Latin-1, Latin Extended-A and common
/// punctuation; a text with other characters adds them and the size is rebuilt once. A size new to the
/// drawing is rasterised on a worker thread while the nearest size already made stands in, scaled (the
/// layout is the same, advances being linear), so a scene with new text sizes does not stall its first
/// frame; only the very first size of a style is made at once. Without a TrueType font the window
/// library's built-in font is used and a warning is logged.
/// </summary>
public sealed class FontLibrary : IFontMetrics, IDisposable
{
    private const int ReferenceSize = 64;
    private const int MinSize = 6;
    private const int MaxSize = 256;

    /// <summary>The line box is 1.2 sizes tall; glyphs (one size tall) sit in its middle.</summary>
    public const float LineSpacing = 1.2f;

    private static readonly string[] Folders =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
        "/usr/share/fonts/dejavu-sans-fonts", "/usr/share/fonts/truetype/liberation", "/usr/share/fonts/truetype/noto",
        "/usr/share/fonts/noto", "/Library/Fonts", "/System/Library/Fonts/Supplemental", "C:\\Windows\\Fonts",
    };

    /// <summary>File names tried in every folder for each style, the preferred family first.</summary>
    private static readonly Dictionary<FontStyle, string[]> Names = new()
    {
        [FontStyle.Normal] = new[] { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Arial.ttf", "segoeui.ttf", "arial.ttf" },
        [FontStyle.Bold] = new[] { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "Arial Bold.ttf", "segoeuib.ttf", "arialbd.ttf" },
        [FontStyle.Italic] = new[] { "DejaVuSans-Oblique.ttf", "LiberationSans-Italic.ttf", "NotoSans-Italic.ttf", "Arial Italic.ttf", "segoeuii.ttf", "ariali.ttf" },
        [FontStyle.BoldItalic] = new[] { "DejaVuSans-BoldOblique.ttf", "LiberationSans-BoldItalic.ttf", "NotoSans-BoldItalic.ttf", "Arial Bold Italic.ttf", "segoeuiz.ttf", "arialbi.ttf" },
    };

    private readonly Dictionary<FontStyle, string?> _paths = new();
    private readonly SortedSet<int> _codepoints = new(BaseCodepoints());
    private readonly Dictionary<(int Size, FontStyle Style), (Font Font, int CodepointVersion)> _fonts = new();
    private readonly Dictionary<(int Codepoint, FontStyle Style), float> _advances = new();
    private readonly Dictionary<(int Size, FontStyle Style), (Task<FontRasteriser.Rasterised> Job, int CodepointVersion)> _rasterising = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private int _codepointVersion;

    public FontLibrary(EngineLog log)
    {
        foreach (var (style, names) in Names)
            _paths[style] = Folders.SelectMany(f => names.Select(n => Path.Combine(f, n))).FirstOrDefault(File.Exists);
        // A missing style falls back to its nearest sibling: italic to regular, bold italic to bold.
        _paths[FontStyle.Bold] ??= _paths[FontStyle.Normal];
        _paths[FontStyle.Italic] ??= _paths[FontStyle.Normal];
        _paths[FontStyle.BoldItalic] ??= _paths[FontStyle.Bold];
        if (RegularPath == null)
            log.Warning("no TrueType font found (looked for DejaVu Sans, Liberation Sans, Noto Sans, Arial, Segoe UI); text uses the built-in bitmap font");
    }

    /// <summary>The regular font file in use, or null when text falls back to the built-in font.</summary>
    public string? RegularPath => _paths[FontStyle.Normal];

    /// <summary>Horizontal advance of one character at a font size in pixels (linear in the size).</summary>
    public float Advance(Rune character, float fontSize, FontStyle style)
    {
        int cp = character.Value;
        if (!_advances.TryGetValue((cp, style), out float perPixel))
        {
            AddCodepoint(cp);
            MeasureReference(style, cp);
            perPixel = _advances[(cp, style)];
        }
        return perPixel * fontSize + Spacing(fontSize);
    }

    // Styles whose known characters have been measured.
    private readonly HashSet<FontStyle> _measured = new();

    /// <summary>
    /// Advances at the reference size, read from the font file without making a font of it (no atlas, no
    /// upload): the first time a style is measured for every character known, later for one new character,
    /// so text with characters new to the run costs its layout a glyph, not a whole size made again.
    /// </summary>
    private void MeasureReference(FontStyle style, int cp)
    {
        var path = _paths[style];
        // A character a size does not hold draws (and so measures) as the question mark.
        int glyph = cp < 32 ? '?' : cp;
        int[] codepoints = _measured.Add(style)
            ? _codepoints.Append(glyph).Distinct().Where(c => !_advances.ContainsKey((c, style))).ToArray()
            : new[] { glyph };
        if (path == null || !FontRasteriser.TryAdvances(FileOf(path), ReferenceSize, codepoints, out var advances))
        {
            var font = Raylib.GetFontDefault();
            var info = Raylib.GetGlyphInfo(font, cp);
            _advances[(cp, style)] = (info.AdvanceX != 0 ? info.AdvanceX : Raylib.GetGlyphAtlasRec(font, cp).Width) / (float)font.BaseSize;
            return;
        }
        for (int i = 0; i < codepoints.Length; i++) _advances[(codepoints[i], style)] = advances[i] / ReferenceSize;
        if (glyph != cp) _advances[(cp, style)] = _advances[(glyph, style)];
    }

    /// <summary>Distance from one line's top to the next line's top.</summary>
    public float LineHeight(float fontSize) => LineSpacing * fontSize;

    /// <summary>Width of a text in pixels, the sum of its characters' advances.</summary>
    public float Measure(string text, float fontSize, FontStyle style = FontStyle.Normal)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r, fontSize, style);
        return w;
    }

    /// <summary>Draws one line of text whose line box has its top-left corner at (x, y) in window pixels (y down).</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, FontStyle style, RlColor color)
    {
        if (text.Length == 0 || fontSize <= 0) return;
        var font = Get(fontSize, style, text);
        float x = topLeft.X;
        float y = topLeft.Y + (LineSpacing - 1f) * 0.5f * fontSize;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value > ' ') Raylib.DrawTextCodepoint(font, r.Value, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, color);
            x += Advance(r, fontSize, style);
        }
    }

    private float Spacing(float size) => RegularPath == null ? size / 10f : 0f;

    private Font Get(float size, FontStyle style, string text)
    {
        foreach (var r in text.EnumerateRunes()) AddCodepoint(r.Value);
        return Load(size, style);
    }

    private Font Load(float size, FontStyle style)
    {
        var path = _paths[style];
        if (path == null) return Raylib.GetFontDefault();
        int px = Math.Clamp((int)MathF.Round(size), MinSize, MaxSize);
        var key = (px, style);
        bool have = _fonts.TryGetValue(key, out var entry);
        if (have && entry.CodepointVersion == _codepointVersion) return entry.Font;
        if (!have && TakeRasterised(key, out var made))
        {
            _fonts[key] = made;
            if (made.CodepointVersion == _codepointVersion) return made.Font;
            have = true;
            entry = made;
        }
        if (!have && NearestMade(px, style, out var near))
        {
            if (!_rasterising.ContainsKey(key)) StartRasterising(key, path);
            return near;
        }
        // New characters (the size is made again with them), or the first size of a style: made at once.
        if (have) Raylib.UnloadFont(entry.Font);
        var font = Made(FontRasteriser.Rasterise(FileOf(path), px, _codepoints.ToArray()));
        _fonts[key] = (font, _codepointVersion);
        return font;
    }

    private void StartRasterising((int Size, FontStyle Style) key, string path)
    {
        var file = FileOf(path);
        var codepoints = _codepoints.ToArray();
        _rasterising[key] = (Task.Run(() => FontRasteriser.Rasterise(file, key.Size, codepoints)), _codepointVersion);
    }

    /// <summary>A size a worker finished, uploaded now; false while it is still being made (or was never asked for).</summary>
    private bool TakeRasterised((int Size, FontStyle Style) key, out (Font Font, int CodepointVersion) made)
    {
        made = default;
        if (!_rasterising.TryGetValue(key, out var job) || !job.Job.IsCompleted) return false;
        _rasterising.Remove(key);
        made = (Made(job.Job.GetAwaiter().GetResult()), job.CodepointVersion);
        return true;
    }

    // A file that holds no usable font draws in the built-in one (which unloading leaves alone).
    private static Font Made(FontRasteriser.Rasterised r) => r.IsValid ? FontRasteriser.Upload(r) : Raylib.GetFontDefault();

    /// <summary>The made size of a style nearest to <paramref name="px"/>.</summary>
    private bool NearestMade(int px, FontStyle style, out Font font)
    {
        font = default;
        int best = int.MaxValue;
        foreach (var (key, entry) in _fonts)
        {
            if (key.Style != style || Math.Abs(key.Size - px) >= best) continue;
            best = Math.Abs(key.Size - px);
            font = entry.Font;
        }
        return best != int.MaxValue;
    }

    private byte[] FileOf(string path)
    {
        if (!_files.TryGetValue(path, out var bytes)) _files[path] = bytes = File.ReadAllBytes(path);
        return bytes;
    }

    private void AddCodepoint(int cp)
    {
        if (cp >= 32 && _codepoints.Add(cp)) _codepointVersion++;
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
        foreach (var (job, _) in _rasterising.Values) FontRasteriser.Free(job.GetAwaiter().GetResult());
        _rasterising.Clear();
    }
}
