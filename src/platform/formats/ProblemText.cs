namespace SiteTour.Platform.Formats;

/// <summary>
/// Keeps a content problem to a readable line: a message that echoes a huge value from a file (a
/// 200,000-character type name or path) is cut, with its length, so one bad value cannot flood the log;
/// control characters it quotes (the NULs of a UTF-16 file read as UTF-8, a line break) are written as
/// \u0000, so the line stays one line of text.
/// </summary>
public static class ProblemText
{
    /// <summary>The longest problem line kept whole.</summary>
    public const int MaxLength = 1000;

    public static string Cap(string line)
    {
        line = Escape(line);
        return line.Length <= MaxLength ? line : $"{line[..MaxLength]}... ({line.Length} characters)";
    }

    /// <summary>The text with every control character but the tab written as \uXXXX.</summary>
    public static string Escape(string text)
    {
        if (!text.AsSpan().ContainsAnyInRange('\0', '\u001f') && !text.Contains('\u007f')) return text;
        var escaped = new System.Text.StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            if (c == '\t' || !char.IsControl(c)) escaped.Append(c);
            else escaped.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return escaped.ToString();
    }
}
