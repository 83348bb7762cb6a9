using System.Xml;
using System.Xml.Linq;

namespace SiteTour.Platform.Content;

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
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex)
        {
            throw new ContentException(file, ex.LineNumber, ex.Message);
        }
    }
}
