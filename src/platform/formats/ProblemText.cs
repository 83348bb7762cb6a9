namespace SiteTour.Platform.Formats;

/// <summary>
/// Keeps a content problem to a readable line: a message that echoes a huge value from a file (a
/// 200,000-character type name or path) is cut, with its length, so one bad value cannot flood the log.
/// </summary>
public static class ProblemText
{
    /// <summary>The longest problem line kept whole.</summary>
    public const int MaxLength = 1000;

    public static string Cap(string line) =>
        line.Length <= MaxLength ? line : $"{line[..MaxLength]}... ({line.Length} characters)";
}
