using System.Numerics;
using System.Text;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What happens to lines that do not fit the rectangle's height.</summary>
public enum TextOverflow
{
    /// <summary>They are laid out beyond the rectangle.</summary>
    Overflow,

    /// <summary>Lines that do not fit whole are dropped.</summary>
    Truncate,
}

/// <summary>One run of laid-out text in the label's local space: <see cref="TopLeft"/> is the top-left of its line box.</summary>
public readonly record struct TextLayoutRun(string Text, Vector2 TopLeft, float Width, float FontSize, FontStyle Style, Color? Color, int Line);

/// <summary>The result of laying out a label: runs in local space, the lines kept and the size the text needs.</summary>
public sealed class TextLayoutResult
{
    public IReadOnlyList<TextLayoutRun> Runs { get; init; } = Array.Empty<TextLayoutRun>();

    public int LineCount { get; init; }

    /// <summary>Width and height the text needs with the label's wrapping (all lines, before truncation).</summary>
    public Vector2 PreferredSize { get; init; }

    /// <summary>True when lines were dropped because they did not fit.</summary>
    public bool Truncated { get; init; }
}

/// <summary>Greedy word wrapping of styled spans inside a rectangle.</summary>
internal static class TextLayout
{
    private readonly record struct Piece(string Text, FontStyle Style, float Size, Color? Color, float Width, bool Space);

    private sealed class Line
    {
        public readonly List<Piece> Pieces = new();
        public float Width;
        public float Height;

        /// <summary>Started by wrapping rather than by a line break: leading spaces are dropped.</summary>
        public bool Wrapped;
    }

    public static TextLayoutResult Run(IReadOnlyList<TextSpan> spans, float baseSize, IFontMetrics metrics, Rect rect, bool wrap,
        TextAlignment alignment, TextOverflow overflow, float lineSpacing)
    {
        float maxWidth = wrap ? MathF.Max(rect.Width, 0f) : float.PositiveInfinity;
        var lines = new List<Line> { new() };
        foreach (var span in spans)
        {
            if (span.LineBreak) { lines.Add(new Line()); continue; }
            float size = span.Size ?? baseSize;
            foreach (var (word, isSpace) in Tokens(span.Text))
            {
                var line = lines[^1];
                float w = Measure(word, size, span.Style, metrics);
                if (isSpace)
                {
                    // Spaces that would overflow end the line and are dropped; a wrapped line starts without them.
                    if (line.Pieces.Count == 0 && line.Wrapped) continue;
                    if (line.Width + w > maxWidth && line.Pieces.Count > 0) { lines.Add(new Line { Wrapped = true }); continue; }
                    Add(line, new Piece(word, span.Style, size, span.Color, w, true));
                    continue;
                }
                if (line.Width + w > maxWidth && HasWord(line))
                {
                    line = new Line { Wrapped = true };
                    lines.Add(line);
                }
                if (w > maxWidth && maxWidth > 0)
                {
                    foreach (var chunk in SplitToFit(word, size, span.Style, metrics, maxWidth, maxWidth - line.Width))
                    {
                        if (line.Width + chunk.Width > maxWidth && line.Pieces.Count > 0) { line = new Line { Wrapped = true }; lines.Add(line); }
                        Add(line, new Piece(chunk.Text, span.Style, size, span.Color, chunk.Width, false));
                    }
                    continue;
                }
                Add(line, new Piece(word, span.Style, size, span.Color, w, false));
            }
        }

        float preferredWidth = 0f, total = 0f;
        foreach (var line in lines)
        {
            TrimTrailingSpaces(line);
            float tallest = 0f;
            foreach (var p in line.Pieces) tallest = MathF.Max(tallest, metrics.LineHeight(p.Size));
            line.Height = (tallest > 0 ? tallest : metrics.LineHeight(baseSize)) * lineSpacing;
            preferredWidth = MathF.Max(preferredWidth, line.Width);
            total += line.Height;
        }

        int kept = lines.Count;
        bool truncated = false;
        if (overflow == TextOverflow.Truncate)
        {
            float used = 0f;
            kept = 0;
            foreach (var line in lines)
            {
                if (used + line.Height > rect.Height + 1e-3f) break;
                used += line.Height;
                kept++;
            }
            truncated = kept < lines.Count;
        }
        float keptHeight = 0f;
        for (int i = 0; i < kept; i++) keptHeight += lines[i].Height;

        var (hx, vy) = Factors(alignment);
        float top = rect.YMax - (rect.Height - keptHeight) * vy;
        var runs = new List<TextLayoutRun>();
        for (int i = 0; i < kept; i++)
        {
            var line = lines[i];
            float x = rect.XMin + (rect.Width - line.Width) * hx;
            foreach (var group in Merge(line.Pieces))
            {
                float runHeight = metrics.LineHeight(group.Size) * lineSpacing;
                runs.Add(new TextLayoutRun(group.Text, new Vector2(x, top - (line.Height - runHeight)), group.Width, group.Size, group.Style, group.Color, i));
                x += group.Width;
            }
            top -= line.Height;
        }
        return new TextLayoutResult { Runs = runs, LineCount = kept, PreferredSize = new Vector2(preferredWidth, total), Truncated = truncated };
    }

    private static (float H, float V) Factors(TextAlignment a) => a switch
    {
        TextAlignment.UpperLeft => (0f, 0f), TextAlignment.UpperCenter => (0.5f, 0f), TextAlignment.UpperRight => (1f, 0f),
        TextAlignment.MiddleLeft => (0f, 0.5f), TextAlignment.MiddleCenter => (0.5f, 0.5f), TextAlignment.MiddleRight => (1f, 0.5f),
        TextAlignment.LowerLeft => (0f, 1f), TextAlignment.LowerCenter => (0.5f, 1f), _ => (1f, 1f),
    };

    private static void Add(Line line, Piece p)
    {
        line.Pieces.Add(p);
        line.Width += p.Width;
    }

    private static bool HasWord(Line line)
    {
        foreach (var p in line.Pieces) if (!p.Space) return true;
        return false;
    }

    private static void TrimTrailingSpaces(Line line)
    {
        while (line.Pieces.Count > 0 && line.Pieces[^1].Space)
        {
            line.Width -= line.Pieces[^1].Width;
            line.Pieces.RemoveAt(line.Pieces.Count - 1);
        }
    }

    /// <summary>Runs of spaces and runs of other characters, in order.</summary>
    private static IEnumerable<(string Text, bool Space)> Tokens(string text)
    {
        int start = 0;
        while (start < text.Length)
        {
            bool space = text[start] == ' ' || text[start] == '\t';
            int end = start + 1;
            while (end < text.Length && (text[end] == ' ' || text[end] == '\t') == space) end++;
            yield return (text[start..end], space);
            start = end;
        }
    }

    private static float Measure(string text, float size, FontStyle style, IFontMetrics metrics)
    {
        float w = 0f;
        foreach (var r in text.EnumerateRunes()) w += metrics.Advance(r, size, style);
        return w;
    }

    /// <summary>Breaks a word wider than the line into pieces that fit, the first one into what is left of the current line.</summary>
    private static IEnumerable<(string Text, float Width)> SplitToFit(string word, float size, FontStyle style, IFontMetrics metrics, float maxWidth, float firstRoom)
    {
        var sb = new StringBuilder();
        float w = 0f, room = firstRoom > 0 ? firstRoom : maxWidth;
        foreach (var r in word.EnumerateRunes())
        {
            float a = metrics.Advance(r, size, style);
            if (w + a > room && sb.Length > 0)
            {
                yield return (sb.ToString(), w);
                sb.Clear();
                w = 0f;
                room = maxWidth;
            }
            sb.Append(r.ToString());
            w += a;
        }
        if (sb.Length > 0) yield return (sb.ToString(), w);
    }

    /// <summary>Joins neighbouring pieces of the same style into one run.</summary>
    private static IEnumerable<Piece> Merge(List<Piece> pieces)
    {
        Piece? current = null;
        foreach (var p in pieces)
        {
            if (current is { } c && c.Style == p.Style && c.Size == p.Size && c.Color == p.Color)
                current = c with { Text = c.Text + p.Text, Width = c.Width + p.Width };
            else
            {
                if (current is { } done) yield return done;
                current = p;
            }
        }
        if (current is { } last) yield return last;
    }
}
