using SiteTour.Platform.Core;

namespace SiteTour.App.I18n;

/// <summary>Texts that code writes into labels, taken from the language table like every authored label's.</summary>
public static class Captions
{
    /// <summary>The current language's text for <paramref name="key"/>, or <paramref name="fallback"/> without a table or a text.</summary>
    public static string Text(World world, string key, string fallback) =>
        LanguageTable.Of(world)?.GetText(key) ?? fallback;

    /// <summary>The current language of the table of this world, or null without one; a label compares it to see when to take its text again.</summary>
    public static int? LanguageOf(World world) => LanguageTable.Of(world)?.currentLanguageID;
}
