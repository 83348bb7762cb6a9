using SiteTour.Platform.Core;
using SiteTour.Platform.Visits;

namespace SiteTour.App.I18n;

/// <summary>A control of the language chooser: <see cref="Choose"/> switches the tour to <see cref="languageID"/>.</summary>
[ContentName("languageChoice")]
public class LanguageChoice : Behaviour
{
    public int languageID;

    [ContentName("choose")]
    public void Choose()
    {
        var table = LanguageTable.Of(World);
        if (table == null) Log("no language table to switch");
        else
        {
            table.SetLanguage(languageID);
            Engine.Visits.Moment(VisitKind.LanguageChosen, table.CurrentLanguageString ?? languageID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
