using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;

namespace SiteTour.App.I18n;

/// <summary>
/// Every text key a scene, a template or a tour file gives a label must have a text in every language
/// file of the package: a misspelt key silently shows the text written in the scene, in every language.
/// Each problem stands at the line that gives the key (for a key a template makes from a parameter, the
/// line that gives the parameter).
/// </summary>
public sealed class TextKeyCheck : IPackageCheck
{
    private const int KeysNamed = 3;

    private readonly Dictionary<string, (string Code, HashSet<string> Keys)?> _languages = new(StringComparer.Ordinal);
    private readonly List<(JsonSourceNode At, string Key)> _uses = new();
    // Texts scenes give in place (a tour file's per-language values), by language code and key.
    private readonly HashSet<(string Language, string Key)> _inline = new();

    public void SceneBuilt(Engine engine, IReadOnlyList<(Component Component, JsonSourceNode Node)> authored)
    {
        foreach (var (component, node) in authored)
        {
            if (component is LanguageTable table)
                foreach (var file in new[] { table.languageFile }.Concat(table.moreLanguageFiles))
                    if (file != null) AddLanguage(file);
            if (component is InlineTexts inline)
                foreach (var text in inline.texts)
                    if (text != null) _inline.Add((text.language.ToLowerInvariant(), text.key));
            if (component is not ITextKeys user) continue;
            foreach (var (field, key) in user.TextKeys())
            {
                var at = node.Get(field) is { } value ? value.MadeFrom ?? value : node;
                _uses.Add((at, key));
            }
        }
    }

    private void AddLanguage(TextAsset file)
    {
        var name = file.File.Length > 0 ? file.File : file.Path;
        if (_languages.ContainsKey(name)) return;
        // A file that cannot be read is reported by the table's own check.
        var language = LanguageFileReader.Read(file, new EngineLog(capture: true));
        _languages[name] = language == null ? null
            : (language.languageString.ToLowerInvariant(), new HashSet<string>(language.textKeyValueList.Select(e => e.key), StringComparer.Ordinal));
    }

    public IEnumerable<string> Problems()
    {
        var files = _languages.Where(l => l.Value != null).ToList();
        if (files.Count == 0) yield break;
        var seen = new HashSet<(string, string)>();
        var missing = new List<(JsonSourceNode At, string Place, string Files, string Key)>();
        foreach (var (at, key) in _uses)
        {
            var place = $"{at.File}:{at.Line}: {at.Path}";
            if (!seen.Add((place, key))) continue;
            var lacking = files.Where(f => !f.Value!.Value.Keys.Contains(key) && !_inline.Contains((f.Value.Value.Code, key))).Select(f => f.Key).ToList();
            if (lacking.Count > 0) missing.Add((at, place, string.Join(", ", lacking), key));
        }
        // One line per place: a card's key parameter stands for several texts of several cards.
        foreach (var group in missing.GroupBy(m => (m.Place, m.Files)))
        {
            var keys = group.Select(m => $"\"{m.Key}\"").ToList();
            var named = string.Join(", ", keys.Take(KeysNamed)) + (keys.Count > KeysNamed ? $" and {keys.Count - KeysNamed} more" : "");
            yield return IPackageCheck.At(group.First().At,
                $"no text for {named} in {group.Key.Files}; the label shows the text written in the scene in every language (a misspelt key, or a text to add)");
        }
    }
}
