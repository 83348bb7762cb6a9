using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.App.I18n;

/// <summary>Applies a language chosen at launch: to the first language table the engine creates, before any label starts.</summary>
public static class StartLanguage
{
    /// <summary>Waits for the engine's first language table (scene loads run creation steps before first frames) and starts it in <paramref name="id"/>.</summary>
    public static void Choose(Engine engine, int id)
    {
        void OnLoaded(Scene scene)
        {
            var table = LanguageTable.Of(engine);
            if (table == null) return;
            engine.Scenes.Loaded -= OnLoaded;
            table.SetStartLanguage(id);
        }
        engine.Scenes.Loaded += OnLoaded;
    }

    /// <summary>As <see cref="Choose(Engine, int)"/>, for the language whose code ("LANG") is <paramref name="code"/>, in any letter case.</summary>
    public static void Choose(Engine engine, string code)
    {
        void OnLoaded(Scene scene)
        {
            var table = LanguageTable.Of(engine);
            if (table == null) return;
            engine.Scenes.Loaded -= OnLoaded;
            var language = table.languages.Find(l => l != null && string.Equals(l.languageString, code, StringComparison.OrdinalIgnoreCase));
            if (language != null) table.SetStartLanguage(language.languageID);
            else engine.Log.Warning($"--language {code}: no language file has this code; the tour starts in its own language");
        }
        engine.Scenes.Loaded += OnLoaded;
    }
}
