using SiteTour.Platform.Core;

namespace SiteTour.App.I18n;

/// <summary>A control of the language chooser: <see cref="Choose"/> switches the tour to <see cref="languageID"/>.</summary>
[ContentName("languageChoice")]
public class LanguageChoice : Behaviour
{
    public int languageID;

    [ContentName("choose")]
    public void Choose()
    {
        var table = LanguageTable.Instance;
        if (table == null || table.Engine != Engine) Log("no language table to switch");
        else table.SetLanguage(languageID);
    }
}
