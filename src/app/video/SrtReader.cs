using System.Globalization;

namespace SiteTour.App.Video;

/// <summary>One entry of a cue table: from this time (milliseconds) on, the label shows this text.</summary>
public readonly record struct SubtitleEntry(float Time, string Text);

/// <summary>What reading an SRT text gave: the cue table, and the first fault with its line (null when there was none).</summary>
public sealed record SrtResult(List<SubtitleEntry> Entries, int ErrorLine, string? Error);

/// <summary>
/// Reads SRT subtitle texts into a cue table: the entry (0, ""), one entry per cue at its start time, and
/// the end time of the last cue with an empty text. A cue is a number line, a timing line and every text
/// line up to a blank line or the next number-and-timing pair, joined by line breaks. Line ends may be
/// CRLF, LF or a lone CR and the text may begin with a byte-order mark. Stamps are h:m:s,ms; a fault stops the reading
/// and keeps the cues before it.
/// </summary>
public static class SrtReader
{
    public const string Separator = " --> ";

    public static SrtResult Read(string text)
    {
        var entries = new List<SubtitleEntry> { new(0f, "") };
        var lines = SplitLines(text);
        int i = SkipBlank(lines, 0);
        while (i < lines.Count)
        {
            int numberLine = i;
            if (i + 1 >= lines.Count || lines[i + 1].Length == 0)
                return Fault(entries, numberLine + 2, "the cue that begins here has no timing line");
            var timing = lines[i + 1].Split(Separator);
            if (GetSRTSubtitleTimeInMillis(timing[0]) is not int start)
                return Fault(entries, i + 2, $"'{timing[0]}' is not a time stamp (hours:minutes:seconds,milliseconds)");
            int t = i + 2;
            var text1 = new List<string>();
            while (t < lines.Count && lines[t].Length > 0 && !StartsCue(lines, t)) text1.Add(lines[t++]);
            entries.Add(new SubtitleEntry(start, string.Join("\n", text1)));
            int next = SkipBlank(lines, t);
            if (next >= lines.Count)
            {
                if (timing.Length < 2) return Fault(entries, i + 2, $"the last cue's timing line has no '{Separator.Trim()}' and end time");
                if (GetSRTSubtitleTimeInMillis(timing[1]) is not int end)
                    return Fault(entries, i + 2, $"'{timing[1]}' is not a time stamp (hours:minutes:seconds,milliseconds)");
                entries.Add(new SubtitleEntry(end, ""));
            }
            i = next;
        }
        return new SrtResult(entries, 0, null);
    }

    /// <summary>A stamp's milliseconds: fields split at ':' and ',', the first four read as integers (sign and spaces allowed), the rest ignored.</summary>
    /// <remarks>Null for a malformed stamp; a full stop before the milliseconds is malformed, and "5" milliseconds are 5, not 500.</remarks>
    public static int? GetSRTSubtitleTimeInMillis(string stamp)
    {
        var fields = stamp.Trim().Split(':', ',');
        if (fields.Length < 4) return null;
        Span<int> v = stackalloc int[4];
        for (int k = 0; k < 4; k++)
            if (!int.TryParse(fields[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[k])) return null;
        return unchecked(v[0] * 3600000 + v[1] * 60000 + v[2] * 1000 + v[3]);
    }

    /// <summary>
    /// Lines split at CRLF, LF or a lone CR (every line end an editor shows, so a fault's line number is the
    /// one the author sees), a leading byte-order mark removed; blank lines are kept as "".
    /// </summary>
    private static List<string> SplitLines(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return new List<string>(text.Split(LineEnds, StringSplitOptions.None));
    }

    private static readonly string[] LineEnds = { "\r\n", "\n", "\r" };

    private static int SkipBlank(List<string> lines, int i)
    {
        while (i < lines.Count && lines[i].Length == 0) i++;
        return i;
    }

    /// <summary>A cue number followed by a timing line starts the next cue even without a blank line before it.</summary>
    private static bool StartsCue(List<string> lines, int i) =>
        i + 1 < lines.Count && int.TryParse(lines[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _)
        && lines[i + 1].Contains(Separator, StringComparison.Ordinal);

    private static SrtResult Fault(List<SubtitleEntry> entries, int line, string message) => new(entries, line, message);
}
