/*
 * Turns JSON text into a tree of nodes that remember their line, so that code reading the tree can
 * report where a bad value stands. Parse encodes the text, records where each line starts, then
 * lets ReadValue walk the tokens recursively, with LineOf turning token offsets into lines. The
 * tree checks only syntax; which names and kinds are acceptable is left to whoever reads it.
 */
using System.Text;
using System.Text.Json;
using SiteTour.Platform.Content;

namespace SiteTour.Platform.Input;

/// <summary>A JSON value with the 1-based line it starts on, so a reader can name the line of a bad value.</summary>
internal sealed class JsonLineNode
{
    public JsonValueKind Kind { get; init; }
    public int Line { get; init; }
    public string? String { get; init; }
    public double Number { get; init; }
    public List<JsonLineNode> Items { get; } = new();
    /// <summary>
    /// A list rather than a dictionary, so written order and repeated names survive, each with the
    /// line of its name.
    /// </summary>
    public List<(string Name, int Line, JsonLineNode Value)> Properties { get; } = new();

    /// <summary>
    /// The first of several equal names wins. Null means the name is absent or this is not an
    /// object; a written JSON null comes back as a node of Kind Null.
    /// </summary>
    public JsonLineNode? this[string name]
    {
        get
        {
            foreach (var p in Properties)
                if (p.Name == name) return p.Value;
            return null;
        }
    }
}

/// <summary>
/// Reads a JSON text (comments and trailing commas allowed) into <see cref="JsonLineNode"/>s. Syntax errors
/// become a <see cref="ContentException"/> with the file and line.
/// </summary>
internal static class JsonLineReader
{
    /// <summary>
    /// MaxDepth also bounds the recursion of ReadValue; deeper nesting ends as a ContentException.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    public static JsonLineNode Parse(string text, string file)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // Offsets count UTF-8 bytes, not characters, because TokenStartIndex does too.
        var lineStarts = new List<long> { 0 };
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read()) throw new ContentException(file, 1, "the file is empty");
            var root = ReadValue(ref reader, lineStarts);
            if (reader.Read()) throw new ContentException(file, LineOf(reader.TokenStartIndex, lineStarts), "unexpected text after the end of the JSON value");
            return root;
        }
        catch (JsonException ex)
        {
            // The reader's message ends with its own position; the report carries the line instead.
            var message = ex.Message;
            int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (at > 0) message = message[..at];
            // LineNumber counts from 0, reported lines from 1.
            throw new ContentException(file, (int)(ex.LineNumber ?? 0) + 1, "invalid JSON: " + message);
        }
    }

    private static int LineOf(long offset, List<long> lineStarts)
    {
        int i = lineStarts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last; passed by ref
    /// because a copied struct would lose that progress.
    /// </summary>
    private static JsonLineNode ReadValue(ref Utf8JsonReader reader, List<long> lineStarts)
    {
        int line = LineOf(reader.TokenStartIndex, lineStarts);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonLineNode { Kind = JsonValueKind.Object, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int nameLine = LineOf(reader.TokenStartIndex, lineStarts);
                    var name = reader.GetString()!;
                    // Steps from the name to its value, where ReadValue must start.
                    reader.Read();
                    node.Properties.Add((name, nameLine, ReadValue(ref reader, lineStarts)));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JsonLineNode { Kind = JsonValueKind.Array, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, lineStarts));
                return node;
            }
            case JsonTokenType.String:
                return new JsonLineNode { Kind = JsonValueKind.String, Line = line, String = reader.GetString() };
            case JsonTokenType.Number:
                return new JsonLineNode { Kind = JsonValueKind.Number, Line = line, Number = reader.GetDouble() };
            case JsonTokenType.True:
                return new JsonLineNode { Kind = JsonValueKind.True, Line = line };
            case JsonTokenType.False:
                return new JsonLineNode { Kind = JsonValueKind.False, Line = line };
            default:
                return new JsonLineNode { Kind = JsonValueKind.Null, Line = line };
        }
    }
}
