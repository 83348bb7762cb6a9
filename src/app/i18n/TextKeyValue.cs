namespace SiteTour.App.I18n;

/// <summary>One text of a language: the key labels ask for and the text they show.</summary>
[Serializable]
public class TextKeyValue
{
    public string key = "";
    public string value = "";
}
