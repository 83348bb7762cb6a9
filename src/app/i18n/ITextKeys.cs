namespace SiteTour.App.I18n;

/// <summary>A component that shows texts from the language table: the fields that hold its keys, for validate to check against every language file.</summary>
public interface ITextKeys
{
    IEnumerable<(string Field, string Key)> TextKeys();
}
