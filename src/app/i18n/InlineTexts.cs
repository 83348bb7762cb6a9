using SiteTour.Platform.Core;

namespace SiteTour.App.I18n;

/// <summary>
/// Texts written in the scene itself, per language (a tour file's "title": {"en": ..., "de": ...}): while
/// the scene lives they join the language table under their keys, after the language files' own texts,
/// so labels asking for those keys show them and follow a change of language.
/// </summary>
public class InlineTexts : Behaviour
{
    public List<InlineText> texts = new();

    private readonly List<(Language Language, TextKeyValue Entry)> _added = new();

    protected override void OnCreate()
    {
        var table = LanguageTable.Of(Engine);
        if (table == null) return;
        foreach (var text in texts)
        {
            if (text == null) continue;
            var language = table.languages.Find(l => l != null && string.Equals(l.languageString, text.language, StringComparison.OrdinalIgnoreCase));
            if (language == null) continue;
            var entry = new TextKeyValue { key = text.key, value = text.text };
            language.textKeyValueList.Add(entry);
            _added.Add((language, entry));
        }
    }

    // The table outlives the scene: a reloaded scene brings its texts again, perhaps changed.
    protected override void OnDestroy()
    {
        foreach (var (language, entry) in _added) language.textKeyValueList.Remove(entry);
        _added.Clear();
    }
}
