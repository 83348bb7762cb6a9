using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Core;

namespace SiteTour.App.I18n;

/// <summary>
/// Reads one language file: a root "Language" with "ID" and "LANG", one entry per child element with a
/// "key" attribute and the element's whole text as its value. Each problem is one error line naming the
/// file and line; what can be read is kept, so lookups go on working.
/// </summary>
public static class LanguageFileReader
{
    /// <summary>The file's language, or null when the file gives no usable language (the reason is logged).</summary>
    /// <param name="entryLines">When given, receives the line of each entry read, in the order of the language's entries.</param>
    public static Language? Read(TextAsset file, EngineLog log, List<int>? entryLines = null)
    {
        var name = file.File.Length > 0 ? file.File : file.Path;
        XDocument doc;
        try { doc = SafeXml.Load(file.Text, name); }
        catch (ContentException ex)
        {
            log.Error(ex.Report + " (language file not read)");
            return null;
        }
        var root = doc.Root!;
        if (root.Name != XName.Get("Language"))
        {
            log.Error($"{name}:{LineOf(root)}: the root element is <{root.Name}>, expected <Language> (language file not read)");
            return null;
        }
        var id = root.Attribute("ID");
        if (id == null)
        {
            log.Error($"{name}:{LineOf(root)}: <Language> has no \"ID\" attribute (language file not read)");
            return null;
        }
        if (!int.TryParse(id.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int languageId))
        {
            log.Error($"{name}:{LineOf(id)}: \"ID\" is '{id.Value}', not a whole number (language file not read)");
            return null;
        }
        var lang = root.Attribute("LANG");
        if (lang == null) log.Error($"{name}:{LineOf(root)}: <Language> has no \"LANG\" attribute");
        var language = new Language { languageID = languageId, languageString = lang?.Value ?? "" };
        int skipped = 0;
        foreach (var entry in root.Elements())
        {
            var key = entry.Attribute("key");
            if (key == null)
            {
                // One line for each of the first ones; a file of thousands says how many more.
                if (++skipped <= PackageBudget.MaxProblemsPerFile) log.Error($"{name}:{LineOf(entry)}: <{entry.Name}> has no \"key\" attribute (entry skipped)");
                continue;
            }
            language.textKeyValueList.Add(new TextKeyValue { key = key.Value, value = entry.Value });
            entryLines?.Add(LineOf(entry));
        }
        if (skipped > PackageBudget.MaxProblemsPerFile) log.Error($"{name}: (and {skipped - PackageBudget.MaxProblemsPerFile} more entries without a \"key\" attribute, skipped)");
        return language;
    }

    private static int LineOf(IXmlLineInfo node) => node.HasLineInfo() ? node.LineNumber : 0;
}
