using SiteTour.Platform.Core;

namespace SiteTour.App.I18n;

/// <summary>A control of the language chooser: <see cref="choose"/> switches the tour to <see cref="languageID"/>.</summary>
public class languageChoice : Behaviour
{
    public int languageID;

    public void choose()
    {
        var table = i18n.Instance;
        if (table == null || table.Engine != Engine) Log("no language table to switch");
        else table.setLanguage(languageID);
    }
}
