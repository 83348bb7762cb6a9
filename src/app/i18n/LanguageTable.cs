using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.App.I18n;

/// <summary>
/// The language table. On creation it reads its language file (and any further ones) and survives
/// scene loads; <see cref="GetText"/> answers for the current language. The most recently created
/// table is the one labels ask. The language can be switched while the tour runs: every label that
/// has started takes the new language's text at once. Files written in the default language (that of
/// <see cref="languageFile"/>) have their other languages beside them (see <see cref="ForLanguage"/>).
/// </summary>
[ContentName("i18n")]
public class LanguageTable : Behaviour, ILoadValidation
{
    /// <summary>The most recently created table of this engine, or none.</summary>
    public static LanguageTable? Of(World world) => world.State.Of<Current>().Table;

    /// <summary>Which table an engine's labels ask.</summary>
    private sealed class Current
    {
        public LanguageTable? Table;
    }

    public int currentLanguageID;
    public List<Language> languages = new();
    public TextAsset? languageFile;

    /// <summary>Further languages, one file each, appended after <see cref="languageFile"/>'s.</summary>
    public List<TextAsset> moreLanguageFiles = new();

    /// <summary>The language the run started in; a kiosk returns to it.</summary>
    public int StartLanguageId { get; private set; }

    /// <summary>Raised after <see cref="SetLanguage"/> changed the language, once the labels have followed.</summary>
    public event Action<int>? LanguageChanged;

    /// <summary>The code ("LANG") of <see cref="languageFile"/>'s language, the one other files are written in; null without one.</summary>
    public string? DefaultLanguageString { get; private set; }

    // Which (file, language) fallbacks have been logged: each is said once a run.
    private readonly HashSet<string> _fallbacksLogged = new();

    // Set when the scene's load check has already reported the files' problems, so they are not logged twice.
    private bool _reported;

    protected override void OnCreate()
    {
        World.State.Of<Current>().Table = this;
        Engine.KeepAlive(SceneObject);
        StartLanguageId = currentLanguageID;
        if (languageFile == null) Engine.Log.Error($"i18n on {Name}: no language file is set; labels keep their own texts");
        else if (LanguageFileReader.Read(languageFile, ReadLog()) is { } first)
        {
            languages.Add(first);
            DefaultLanguageString = first.languageString;
        }
        foreach (var file in moreLanguageFiles)
            if (file != null) Append(file);
        Engine.ScreenReader.Voice = languages.Find(l => l != null && l.languageID == currentLanguageID)?.languageString;
    }

    private void Append(TextAsset file)
    {
        if (LanguageFileReader.Read(file, ReadLog()) is { } language) languages.Add(language);
    }

    private EngineLog ReadLog() => _reported ? new EngineLog(capture: true) : Engine.Log;

    public IEnumerable<string> Validate(Resources resources)
    {
        _reported = true;
        var files = new List<TextAsset>();
        if (languageFile != null) files.Add(languageFile);
        foreach (var file in moreLanguageFiles)
            if (file != null) files.Add(file);
        return LanguageCoverage.Problems(files);
    }

    /// <summary>The text for <paramref name="key"/> in the current language, or null. Keys compare exactly; the first entry wins.</summary>
    public string? GetText(string? key)
    {
        if (key == null) return null;
        foreach (var language in languages)
        {
            if (language == null || language.languageID != currentLanguageID) continue;
            foreach (var entry in language.textKeyValueList)
                if (entry != null && string.Equals(entry.key, key, StringComparison.Ordinal)) return entry.value;
        }
        return null;
    }

    /// <summary>The code ("LANG") of the current language, or null when the table has no such language.</summary>
    public string? CurrentLanguageString => languages.Find(l => l != null && l.languageID == currentLanguageID)?.languageString;

    /// <summary>
    /// The current language's version of a file written in the default language: the file beside it named
    /// by <see cref="LanguageVariants.PathFor"/>. Without one the file itself, and the first time for each
    /// file and language one log line says so.
    /// </summary>
    public TextAsset? ForLanguage(TextAsset? authored)
    {
        if (authored == null || authored.Path.Length == 0) return authored;
        var code = CurrentLanguageString;
        if (code == null || DefaultLanguageString == null || string.Equals(code, DefaultLanguageString, StringComparison.OrdinalIgnoreCase)) return authored;
        var path = LanguageVariants.PathFor(authored.Path, DefaultLanguageString, code);
        if (Engine.Resources.TryLoad(typeof(TextAsset), path, out var asset, out _) && asset is TextAsset found) return found;
        if (_fallbacksLogged.Add(path))
            Log("no " + code + " version of " + authored.Path + " (" + path + "); showing " + authored.Path);
        return authored;
    }

    /// <summary>Whether any language of the table has this identifier.</summary>
    public bool HasLanguage(int id) => languages.Exists(l => l != null && l.languageID == id);

    /// <summary>Switches the language; every started label of this engine shows the new texts at once.</summary>
    [ContentName("setLanguage")]
    public void SetLanguage(int id)
    {
        if (!HasLanguage(id)) Log("language " + id + " is not in the language table; labels keep their own texts");
        if (id == currentLanguageID) return;
        currentLanguageID = id;
        Engine.ScreenReader.Voice = languages.Find(l => l != null && l.languageID == id)?.languageString;
        foreach (var label in Engine.FindAll<TranslateText>(includeInactive: true)) label.Refresh();
        LanguageChanged?.Invoke(id);
    }

    /// <summary>Makes <paramref name="id"/> the language the run starts in (and returns to), as a command-line choice does.</summary>
    [ContentName("setStartLanguage")]
    public void SetStartLanguage(int id)
    {
        StartLanguageId = id;
        SetLanguage(id);
    }

    protected override void OnDestroy()
    {
        var current = World.State.Of<Current>();
        if (current.Table == this) current.Table = null;
    }
}
