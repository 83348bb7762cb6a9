namespace SiteTour.App.I18n;

/// <summary>Where a file's version in another language lives: beside it, named with the language's code.</summary>
public static class LanguageVariants
{
    /// <summary>
    /// "articles/brennock" in "de" is "articles/brennock.de"; a file whose name already ends in the default
    /// language's code swaps it: "subtitles/castle-flight.en" in "de" is "subtitles/castle-flight.de".
    /// </summary>
    public static string PathFor(string path, string defaultCode, string code)
    {
        var suffix = "." + defaultCode;
        int slash = path.LastIndexOf('/');
        bool named = defaultCode.Length > 0 && path.Length - suffix.Length > slash + 1
            && path.EndsWith(suffix, StringComparison.OrdinalIgnoreCase);
        return (named ? path[..^suffix.Length] : path) + "." + code;
    }
}
