using System.Xml;
using System.Xml.Linq;

namespace SiteTour.Platform.Formats;

/// <summary>
/// Reads XML content safely: document type definitions are refused (no entity expansion, no external
/// files or addresses are ever fetched). Errors come as <see cref="ContentException"/> with the line.
/// </summary>
public static class SafeXml
{
    /// <summary>The parsed document with line information; throws <see cref="ContentException"/> for bad or unsafe XML.</summary>
    public static XDocument Load(string text, string file)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreProcessingInstructions = true,
        };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        try
        {
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex)
        {
            // The refusal of a DTD carries no position; it is where the document type declaration starts.
            int line = ex.LineNumber > 0 ? ex.LineNumber : LineOf(text, "<!DOCTYPE");
            throw new ContentException(file, line, ex.Message);
        }
    }

    private static int LineOf(string text, string token)
    {
        int at = text.IndexOf(token, StringComparison.Ordinal);
        return at < 0 ? 0 : 1 + text.AsSpan(0, at).Count('\n');
    }
}
