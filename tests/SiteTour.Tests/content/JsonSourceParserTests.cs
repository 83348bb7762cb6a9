/*
 * Checks the JSON parser that keeps the line and path of each node, so that later errors can point
 * into the source file. Text and raw bytes both go through JsonSourceParser.Parse, in strict
 * syntax or in one that allows comments and trailing commas. Failures must surface as a
 * ContentException with file and line. The last test holds memory use and path length down for a
 * file with a huge key.
 */
using SiteTour.Tests.Render;
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;

namespace SiteTour.Tests.Content;

public sealed class JsonSourceParserTests
{
    [Fact]
    public void CommentsAndTrailingCommasAreSkippedWithoutLosingLinesOrStringContent()
    {
        const string text = "{\n  // the name\n  \"name\": \"a // b /* c */\", /* one\n  two */ \"list\": [1, 2,],\n  \"last\": true, // done\n}";
        var root = JsonSourceParser.Parse(text, "f.json", JsonSyntax.CommentsAndTrailingCommas);

        Assert.Equal(new[] { "name", "list", "last" }, root.Members.Select(m => m.Key));
        Assert.Equal("a // b /* c */", root.Get("name")!.Text);
        var list = root.Get("list")!;
        Assert.Equal((4, "$.list"), (list.Line, list.Path));
        Assert.Equal(new[] { 1.0, 2.0 }, list.Items.Select(i => i.Number));
        Assert.Equal(5, root.Get("last")!.Line);
        Assert.Equal("f.json:4: x", list.Error("x").Report);
    }

    public static TheoryData<JsonSyntax, string, int, string> Errors => new()
    {
        { JsonSyntax.Strict, "{\n  // note\n  \"a\": 1}", 2, "comments are not allowed" },
        { JsonSyntax.Strict, "[1,\n 2,\n]", 3, "trailing comma before ']'" },
        { JsonSyntax.CommentsAndTrailingCommas, "[1,\n /* open\n\n 2]", 2, "/* comment is not closed" },
        { JsonSyntax.CommentsAndTrailingCommas, "[1,,\n 2]", 1, "expected a value" },
        { JsonSyntax.CommentsAndTrailingCommas, "{,}", 1, "expected a quoted key" },
        { JsonSyntax.CommentsAndTrailingCommas, "\n// nothing else\n", 3, "the file is empty" },
        { JsonSyntax.CommentsAndTrailingCommas, "[\n  {\"a\": 1}\n  {\"a\": 2}\n]", 3, "expected ',' or ']'" },
        { JsonSyntax.Strict, "[tru", 1, "expected a value" },
        { JsonSyntax.Strict, "[1] / 2", 1, "after the end of the document" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void SyntaxErrorsNameFileAndLine(JsonSyntax syntax, string text, int line, string fragment)
    {
        var ex = Assert.Throws<ContentException>(() => JsonSourceParser.Parse(text, "f.json", syntax));
        Assert.Equal(("f.json", line), (ex.File, ex.Line));
        Assert.StartsWith("invalid JSON: ", ex.Message);
        Assert.Contains(fragment, ex.Message);
    }

    [Fact]
    public void BytesAreReadAsUtf8WithoutTheByteOrderMarkAndRefusedWhenTheyAreNotUtf8()
    {
        var bom = new byte[] { 0xEF, 0xBB, 0xBF }.Concat("{\"a\": [\"\u00e9\"]}"u8.ToArray()).ToArray();
        Assert.Equal("\u00e9", JsonSourceParser.Parse(bom, "f.json", JsonSyntax.Strict).Get("a")!.Items[0].Text);

        var latin1 = "[\n\"caf"u8.ToArray().Append((byte)0xE9).Concat("\"]"u8.ToArray()).ToArray();
        var ex = Assert.Throws<ContentException>(() => JsonSourceParser.Parse(latin1, "f.json", JsonSyntax.Strict));
        Assert.Equal("f.json:2: the file is not UTF-8 text", ex.Report);
    }

    [Fact]
    public void ReadingTakesMemoryInProportionToTheFileAndMessagesShortenLongKeys()
    {
        var bytes = File.ReadAllBytes(TestFiles.Fixture("bad-input/long-key.build.json"));
        // The counter covers this thread only, so the figure is not disturbed by tests running
        // beside it. Storing the full path text in each node would repeat the long key and could
        // break the limit of 40 bytes per input byte.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var root = JsonSourceParser.Parse(bytes, "build.json", JsonSyntax.Strict);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 40L * bytes.Length, $"{allocated} bytes allocated for a {bytes.Length}-byte file");

        var deepest = root.Get("x")!.Members[0].Value.Items[^1];
        // The two replacements turn a bracketed key into the dotted form, so the pattern accepts
        // either way of writing it. The key is cut to 40 characters followed by its full length.
        Assert.Matches(@"^\$\.x\.A{40}\.\.\. \(200000 characters\)\[\d+\]$", deepest.Path.Replace("[\"", ".").Replace("\"]", ""));
        Assert.True(deepest.Path.Length < 100);
        Assert.Equal("$.objects[2][\"a b\"]", JsonSourceParser.Parse("{\"objects\": [0, 1, {\"a b\": 2}]}", "f").Get("objects")!.Items[2].Members[0].Value.Path);
    }
}
