namespace SiteTour.Statistics.Local;

/// <summary>
/// Subjects are content names (scenes, stops, cards, films, language codes). Whatever reaches the database
/// is cut to a short single line of printable characters, so nothing a visitor could type is kept in full
/// and a report never prints control characters.
/// </summary>
internal static class Subjects
{
    public const int MaxLength = 80;

    public static string Clean(string? subject)
    {
        if (string.IsNullOrEmpty(subject)) return "";
        bool clean = subject.Length <= MaxLength;
        foreach (char c in subject)
            if (char.IsControl(c)) { clean = false; break; }
        if (clean) return subject;
        var chars = new char[Math.Min(subject.Length, MaxLength)];
        for (int i = 0; i < chars.Length; i++) chars[i] = char.IsControl(subject[i]) ? ' ' : subject[i];
        return new string(chars);
    }
}
