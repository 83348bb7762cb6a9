using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.App.I18n;

/// <summary>
/// Checks a table's language files against each other: every file must read cleanly, and every key of the
/// first file (the default language) must have a text in each further file. A key a further file adds that
/// the first lacks is reported too (usually a misspelt key). Each problem is "file:line: message".
/// </summary>
public static class LanguageCoverage
{
    public static List<string> Problems(IReadOnlyList<TextAsset> files)
    {
        var problems = new List<string>();
        var read = new List<(TextAsset File, Language Language, List<int> Lines)>();
        foreach (var file in files)
        {
            var log = new EngineLog(capture: true);
            var lines = new List<int>();
            var language = LanguageFileReader.Read(file, log, lines);
            foreach (var line in log.Lines) problems.Add(line.StartsWith("error: ", StringComparison.Ordinal) ? line["error: ".Length..] : line);
            if (language != null) read.Add((file, language, lines));
        }
        if (read.Count < 2) return problems;
        var (first, firstLanguage, firstLines) = read[0];
        var firstKeys = Keys(firstLanguage);
        foreach (var (file, language, lines) in read.Skip(1))
        {
            var keys = Keys(language);
            for (int i = 0; i < firstLanguage.textKeyValueList.Count; i++)
            {
                var key = firstLanguage.textKeyValueList[i].key;
                if (!keys.Contains(key))
                    problems.Add($"{NameOf(file)}:{EndLine(file)}: no text for \"{key}\" ({NameOf(first)}:{firstLines[i]} has one); labels show the text written in the scene");
            }
            for (int i = 0; i < language.textKeyValueList.Count; i++)
            {
                var key = language.textKeyValueList[i].key;
                if (!firstKeys.Contains(key))
                    problems.Add($"{NameOf(file)}:{lines[i]}: \"{key}\" is not a key of {NameOf(first)}");
            }
        }
        return problems;
    }

    private static HashSet<string> Keys(Language language) =>
        new(language.textKeyValueList.Select(e => e.key), StringComparer.Ordinal);

    private static string NameOf(TextAsset file) => file.File.Length > 0 ? file.File : file.Path;

    // A missing text is added before the closing tag, on the file's last line with text.
    private static int EndLine(TextAsset file)
    {
        var lines = file.Text.Split('\n');
        int last = lines.Length;
        while (last > 1 && lines[last - 1].Trim().Length == 0) last--;
        return last;
    }
}
