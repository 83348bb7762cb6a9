namespace SiteTour.Platform.Formats;

/// <summary>A problem in a content file, with the file and (when known) the line it is on.</summary>
public sealed class ContentException(string file, int line, string message) : Exception(message)
{
    public string File { get; } = file;

    /// <summary>1-based line; 0 when the problem is not tied to a line.</summary>
    public int Line { get; } = line;

    /// <summary>"file:line: message", the form every content error is reported in (cut when it echoes a huge value).</summary>
    public string Report => ProblemText.Cap(Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}");
}
