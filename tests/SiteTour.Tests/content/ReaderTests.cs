/*
 * Checks the two readers for content data: JsonRecords, which fills C# types from JSON, and
 * SafeXml, which loads XML documents. The nested Subtitle and Article types give JsonRecords a
 * constructor, public fields and a property to fill. Both readers must turn bad input into a
 * ContentException that carries the given file name and the line of the fault.
 */
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;

namespace SiteTour.Tests.Content;

public class ReaderTests
{
    public sealed record Subtitle(int index, string text, double[] times);

    public sealed class Article
    {
        public string title = "";
        public List<Subtitle> lines = new();
        public int Views { get; set; }
    }

    [Fact]
    public void JsonRecordsMapsMembersByExactNameAndIgnoresExtraKeys()
    {
        // Names match by exact case: title is taken and Title skipped, Views takes 3 and the later
        // views with 9 must not overwrite it.
        var a = JsonRecords.Read<Article>("""
            {"title": "Gate", "Title": "ignored", "extra": {"deep": [1]}, "Views": 3, "views": 9,
             "lines": [{"index": 1, "text": "Hi", "times": [0.5, 1.5]}]}
            """);
        Assert.Equal("Gate", a.title);
        Assert.Equal(3, a.Views);
        var line = Assert.Single(a.lines);
        Assert.Equal((1, "Hi"), (line.index, line.text));
        Assert.Equal(new[] { 0.5, 1.5 }, line.times);
        Assert.Equal(new[] { "a", "b" }, JsonRecords.Read<string[]>("[\"a\", \"b\"]"));
    }

    /// <summary>
    /// Besides broken syntax, this covers values that are valid JSON but do not fit: a bare null
    /// where an object is needed, 1e30 beyond the range of int, and 1.5 for a whole-number index.
    /// </summary>
    [Theory]
    [InlineData("{\"title\": \"x\",\n\"Views\": \"many\"}", 2)]
    [InlineData("{\"title\":\n\n oops}", 3)]
    [InlineData("null", 1)]
    [InlineData("{\"title\": \"x\",\n\"Views\": 1e30}", 2)]
    [InlineData("{\"lines\": [\n{\"index\": 1.5}]}", 2)]
    public void JsonRecordsErrorsNameFileAndLine(string json, int line)
    {
        var ex = Assert.Throws<ContentException>(() => JsonRecords.Read<Article>(json, "Resources/articles/a.json"));
        Assert.Equal(("Resources/articles/a.json", line), (ex.File, ex.Line));
    }

    [Fact]
    public void SafeXmlReadsDocumentsWithLineInformation()
    {
        var doc = SafeXml.Load("<tour>\n  <stop id=\"1\">Gate</stop>\n</tour>", "Resources/tour.xml");
        var stop = doc.Root!.Element("stop")!;
        Assert.Equal("Gate", stop.Value);
        // LINQ to XML keeps line numbers only when asked to at load time; otherwise this would be
        // 0.
        Assert.Equal(2, ((System.Xml.IXmlLineInfo)stop).LineNumber);
    }

    [Theory]
    [InlineData("<?xml version=\"1.0\"?>\n<!DOCTYPE t [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;\">]>\n<t>&b;</t>", 2)]
    [InlineData("<?xml version=\"1.0\"?>\n<!DOCTYPE t SYSTEM \"file:///etc/passwd\">\n<t/>", 2)]
    [InlineData("<t>\n<open>\n</t>", 3)]
    public void SafeXmlRefusesDtdsAndReportsBadXmlAtItsLine(string xml, int line)
    {
        var ex = Assert.Throws<ContentException>(() => SafeXml.Load(xml, "Resources/t.xml"));
        Assert.Equal(("Resources/t.xml", line), (ex.File, ex.Line));
    }
}
