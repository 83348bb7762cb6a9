/*
 * Turns label text with inline tags into a flat list of styled pieces and line breaks. Parse scans
 * left to right and asks TryTag whether the text between two angle brackets is a known tag; other
 * characters gather in a buffer that goes out through AddText under the style in force. Bold and
 * italic are counters, sizes and colours are stacks, so closing an inner tag brings back the outer
 * style. Strip runs the same parse and joins the pieces, so both agree on what counts as a tag. No
 * parse state outlives a call.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Text;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

/// <summary>A piece of label text in one style; <see cref="Size"/> and <see cref="Color"/> are null where the label's own apply.</summary>
internal readonly record struct TextSpan(string Text, FontStyle Style, float? Size, Color? Color, bool LineBreak);

/// <summary>
/// Splits label text into styled spans. Recognised tags: &lt;b&gt; &lt;i&gt; &lt;color=#hex|name&gt;
/// &lt;size=N&gt; (pixels, or N% of the label size) with their closing forms, and &lt;br&gt;. Anything
/// else that looks like a tag stays as text, as it would be displayed.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Lookup ignores case, so TryTag can pass the value as written: "Red" and "red" give the same
    /// colour.
    /// </summary>
    private static readonly FrozenDictionary<string, Color> Named = new Dictionary<string, Color>
    {
        ["black"] = new(0, 0, 0), ["white"] = new(1, 1, 1), ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 0.92f, 0.016f), ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1), ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["orange"] = new(1, 0.65f, 0), ["purple"] = new(0.5f, 0, 0.5f), ["brown"] = new(0.65f, 0.16f, 0.16f),
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    public static List<TextSpan> Parse(string text, bool rich, float baseSize)
    {
        var spans = new List<TextSpan>();
        if (!rich)
        {
            // With rich off, tags stay as visible text, but newlines still become line breaks
            // because AddText splits them.
            AddText(spans, text, FontStyle.Normal, null, null);
            return spans;
        }
        int bold = 0, italic = 0;
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var pending = new StringBuilder();
        // Reads the counters at the moment of the call, so text must be flushed before a tag
        // changes them.
        FontStyle Style() => (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
        void Flush()
        {
            if (pending.Length == 0) return;
            AddText(spans, pending.ToString(), Style(), sizes.Count > 0 ? sizes.Peek() : null, colors.Count > 0 ? colors.Peek() : null);
            pending.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // On rejection only the opening bracket becomes text and scanning resumes at the
                // next character, so a real tag further on, before the same closing bracket, is
                // still found. With no closing bracket, close is -1 and the test fails.
                if (close > i && TryTag(text.Substring(i + 1, close - i - 1), baseSize, out var tag))
                {
                    // The buffered text was read under the old style, so it must go out before the
                    // switch changes it.
                    Flush();
                    switch (tag.Kind)
                    {
                        case TagKind.Bold: bold++; break;
                        // A closing tag with nothing open is dropped from the output and leaves
                        // the state as it was.
                        case TagKind.BoldEnd: if (bold > 0) bold--; break;
                        case TagKind.Italic: italic++; break;
                        case TagKind.ItalicEnd: if (italic > 0) italic--; break;
                        case TagKind.Size: sizes.Push(tag.Size); break;
                        case TagKind.SizeEnd: if (sizes.Count > 0) sizes.Pop(); break;
                        case TagKind.Color: colors.Push(tag.Color); break;
                        case TagKind.ColorEnd: if (colors.Count > 0) colors.Pop(); break;
                        case TagKind.Break: spans.Add(new TextSpan("", Style(), null, null, LineBreak: true)); break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            pending.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text as displayed: tags removed, line-break tags as "\n".</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        // The base size only affects span sizes, which are ignored here, so any value would do.
        foreach (var s in Parse(text, rich: true, baseSize: 1f)) sb.Append(s.LineBreak ? "\n" : s.Text);
        return sb.ToString();
    }

    private static void AddText(List<TextSpan> spans, string text, FontStyle style, float? size, Color? color)
    {
        // A newline in the text breaks the line like <br>.
        var parts = text.Replace("\r\n", "\n").Split('\n');
        for (int p = 0; p < parts.Length; p++)
        {
            // A break goes before each part but the first, and empty parts add no text: "a\n\nb"
            // gives a, break, break, b.
            if (p > 0) spans.Add(new TextSpan("", style, null, null, LineBreak: true));
            if (parts[p].Length > 0) spans.Add(new TextSpan(parts[p], style, size, color, LineBreak: false));
        }
    }

    private enum TagKind { Bold, BoldEnd, Italic, ItalicEnd, Size, SizeEnd, Color, ColorEnd, Break }

    private readonly record struct Tag(TagKind Kind, float Size = 0, Color Color = default);

    private static bool TryTag(string inner, float baseSize, out Tag tag)
    {
        tag = default;
        // Tags are written without spaces around them: "a < b > c" is text.
        var t = inner;
        // The length test must come first, since the index reads would throw on an empty string.
        if (t.Length == 0 || char.IsWhiteSpace(t[0]) || char.IsWhiteSpace(t[^1])) return false;
        switch (t.ToLowerInvariant())
        {
            case "b": tag = new Tag(TagKind.Bold); return true;
            case "/b": tag = new Tag(TagKind.BoldEnd); return true;
            case "i": tag = new Tag(TagKind.Italic); return true;
            case "/i": tag = new Tag(TagKind.ItalicEnd); return true;
            case "/size": tag = new Tag(TagKind.SizeEnd); return true;
            case "/color": tag = new Tag(TagKind.ColorEnd); return true;
            case "br": case "br/": case "br /": tag = new Tag(TagKind.Break); return true;
        }
        int eq = t.IndexOf('=');
        // Rejects a missing equals sign and an empty name alike.
        if (eq <= 0) return false;
        var name = t[..eq].ToLowerInvariant();
        var value = t[(eq + 1)..].Trim('"', '\'');
        if (name == "color")
        {
            if (Color.TryParseHex(value, out var c) || Named.TryGetValue(value, out c)) { tag = new Tag(TagKind.Color, Color: c); return true; }
            return false;
        }
        if (name == "size")
        {
            bool percent = value.EndsWith('%');
            var number = percent ? value[..^1] : value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
            // Zero, negative or unreadable sizes make the whole tag plain text. The invariant
            // culture keeps "1.5" the same in every locale.
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            // Percentages refer to the label's size, not the enclosing tag's: with a base of 20,
            // "150%" gives 30, and "50%" nested inside it gives 10.
            tag = new Tag(TagKind.Size, Size: percent ? baseSize * n / 100f : n);
            return true;
        }
        return false;
    }
}
