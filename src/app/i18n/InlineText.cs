namespace SiteTour.App.I18n;

/// <summary>One text a tour file gives in place, for one language ("de") under a key it made up.</summary>
[Serializable]
public class InlineText
{
    public string key = "";
    public string language = "";
    public string text = "";
}
