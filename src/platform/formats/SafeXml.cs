using System.Xml;
using System.Xml.Linq;

namespace SiteTour.Platform.Formats;

/// <summary>
/// Reads XML content safely: document type definitions are refused (no entity expansion, no external
/// files or addresses are ever fetched), and a document deeper or larger than the limits below is refused
/// before any tree is built. Errors come as <see cref="ContentException"/> with the line.
/// </summary>
public static class SafeXml
{
    /// <summary>Elements inside elements: a language file needs three.</summary>
    public const int MaxDepth = 64;

    /// <summary>Elements in one document.</summary>
    public const int MaxElements = 100_000;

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
            // A flat walk first: building the tree of a document nested thousands deep costs time with the
            // square of its depth and ends in a stack overflow.
            using (var scan = XmlReader.Create(new StringReader(text), settings)) CheckShape(scan, file);
            using var reader = XmlReader.Create(new StringReader(text), settings);
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex)
        {
            // The refusal of a DTD carries no position; it is where the document type declaration starts.
            int line = ex.LineNumber > 0 ? ex.LineNumber : LineOf(text, "<!DOCTYPE");
            throw new ContentException(file, line, ex.Message);
        }
    }

    private static void CheckShape(XmlReader reader, string file)
    {
        int elements = 0;
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            int line = ((IXmlLineInfo)reader).LineNumber;
            if (reader.Depth >= MaxDepth) throw new ContentException(file, line, $"elements nest more than {MaxDepth} deep here");
            if (++elements > MaxElements) throw new ContentException(file, line, $"more than {MaxElements} elements (the limit for one document)");
        }
    }

    private static int LineOf(string text, string token)
    {
        int at = text.IndexOf(token, StringComparison.Ordinal);
        return at < 0 ? 0 : 1 + text.AsSpan(0, at).Count('\n');
    }
}
