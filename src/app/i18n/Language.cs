namespace SiteTour.App.I18n;

/// <summary>One language of the table: its identifier, its name as the file gives it, and its texts in file order.</summary>
[Serializable]
public class Language
{
    /// <summary>The language's name or code; lookups do not use it.</summary>
    public string languageString = "";

    /// <summary>The identifier lookups compare with the current language.</summary>
    public int languageID;

    public List<TextKeyValue> textKeyValueList = new();
}
