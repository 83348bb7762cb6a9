/*
 * Builds a tree of JSON values that know their line, and gives checked access to it. Parse indexes
 * the line starts, then ReadValue walks one Utf8JsonReader recursively and gives each node the
 * line of its first token. Callers then descend with Get and the Expect methods, which return the
 * value or throw at the node's line. Text, Number, Items and Members are filled only for the
 * matching kind, so the kind must be checked before they are used directly.
 */
using System.Text.Json;
using SiteTour.Platform.Content;

namespace SiteTour.Platform.Animation;

/// <summary>
/// A parsed JSON value that remembers the line it starts on, so that loaders can report a semantic
/// problem (an unknown state, a bad key) at the element that causes it. Hand-written files may carry
/// comments and trailing commas.
/// </summary>
internal sealed class JsonTree
{
    private JsonTree(string file, JsonValueKind kind, int line)
    {
        File = file;
        Kind = kind;
        Line = line;
    }

    public string File { get; }
    public JsonValueKind Kind { get; }
    public int Line { get; }
    /// <summary>
    /// Null unless the node is a string; ExpectString checks the kind before handing it out.
    /// </summary>
    public string? Text { get; private init; }
    public double Number { get; private init; }
    public List<JsonTree> Items { get; } = new();
    /// <summary>
    /// A list rather than a dictionary, so file order and repeated keys survive until ExpectObject
    /// looks at them.
    /// </summary>
    public List<(string Key, JsonTree Value)> Members { get; } = new();

    public ContentException Error(string message) => new(File, Line, message);

    /// <summary>Parses a whole file; a syntax error becomes a <see cref="ContentException"/> at its line.</summary>
    public static JsonTree Parse(byte[] bytes, string file)
    {
        // Utf8JsonReader does not accept a UTF-8 byte order mark, so those three bytes are
        // skipped. They contain no newline, so line numbers stay right.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var span = new ReadOnlySpan<byte>(bytes, start, bytes.Length - start);
        // The index and the reader must cover the same span, because TokenStartIndex counts from
        // its start.
        var lines = new LineIndex(span);
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read()) throw new ContentException(file, 1, "the file is empty");
            var root = ReadValue(ref reader, lines, file);
            if (reader.Read()) throw new ContentException(file, lines.LineOf(reader.TokenStartIndex), "unexpected text after the end of the document");
            return root;
        }
        catch (JsonException ex)
        {
            int line = ex.LineNumber is long l ? (int)l + 1 : 0;
            throw new ContentException(file, line, "invalid JSON: " + FirstSentence(ex.Message));
        }
    }

    /// <summary>
    /// On entry the reader stands on the value's first token, on return on its last, so the
    /// caller's next Read reaches what follows. The reader is a struct and must be passed by ref,
    /// or the progress made in nested calls would be lost.
    /// </summary>
    private static JsonTree ReadValue(ref Utf8JsonReader reader, LineIndex lines, string file)
    {
        // Taken before reading on, since the children move TokenStartIndex forward.
        int line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonTree(file, JsonValueKind.Object, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = reader.GetString()!;
                    // Steps from the property name to its value. A file that ends here makes the
                    // reader throw, and Parse reports that.
                    reader.Read();
                    node.Members.Add((key, ReadValue(ref reader, lines, file)));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JsonTree(file, JsonValueKind.Array, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, lines, file));
                return node;
            }
            case JsonTokenType.String:
                return new JsonTree(file, JsonValueKind.String, line) { Text = reader.GetString() };
            case JsonTokenType.Number:
                return new JsonTree(file, JsonValueKind.Number, line) { Number = reader.GetDouble() };
            case JsonTokenType.True:
                return new JsonTree(file, JsonValueKind.True, line);
            case JsonTokenType.False:
                return new JsonTree(file, JsonValueKind.False, line);
            default:
                return new JsonTree(file, JsonValueKind.Null, line);
        }
    }

    // JsonException messages end with the reader's position in its own terms; the line is reported separately.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }

    // ----- typed access for loaders -----

    public bool IsNull => Kind == JsonValueKind.Null;

    public JsonTree? Get(string key)
    {
        // Keys match exactly, including case, and the first of several equal keys wins. A node
        // that is not an object has no members and gives null.
        foreach (var (k, v) in Members)
            if (k == key) return v;
        return null;
    }

    /// <summary>Refuses keys outside <paramref name="known"/>, so that a misspelt key is reported rather than ignored.</summary>
    public JsonTree ExpectObject(string what, params string[] known)
    {
        if (Kind != JsonValueKind.Object) throw Error($"{what} must be a JSON object");
        var seen = new HashSet<string>();
        foreach (var (k, v) in Members)
        {
            // Keys have no node of their own, so the error carries the line where the value
            // starts.
            if (!known.Contains(k)) throw v.Error($"unknown key '{k}' in {what} (expected one of: {string.Join(", ", known)})");
            if (!seen.Add(k)) throw v.Error($"key '{k}' appears twice in {what}");
        }
        return this;
    }

    public List<JsonTree> ExpectArray(string what)
    {
        if (Kind != JsonValueKind.Array) throw Error($"{what} must be a JSON array");
        // This is the node's own list, not a copy, so changing it changes the tree.
        return Items;
    }

    public string ExpectString(string what)
    {
        if (Kind != JsonValueKind.String) throw Error($"{what} must be a string");
        return Text!;
    }

    public float ExpectNumber(string what)
    {
        if (Kind != JsonValueKind.Number) throw Error($"{what} must be a number");
        float f = (float)Number;
        // Checked after narrowing: 1e39 fits a double but becomes infinity as a float, and is
        // refused.
        if (!float.IsFinite(f)) throw Error($"{what} must be a finite number");
        return f;
    }

    public bool ExpectBool(string what) => Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error($"{what} must be true or false"),
    };

    /// <summary>
    /// A missing key is reported at this object's line, a value of the wrong type at the value's
    /// own line.
    /// </summary>
    public string RequiredString(string key, string what) =>
        (Get(key) ?? throw Error($"{what} needs \"{key}\"")).ExpectString($"\"{key}\" of {what}");

    /// <summary>Maps byte offsets of the document to 1-based line numbers.</summary>
    private sealed class LineIndex
    {
        private readonly List<long> _starts = new() { 0 };

        public LineIndex(ReadOnlySpan<byte> text)
        {
            // Only the line feed counts, so a CR LF pair ends one line, not two.
            for (int i = 0; i < text.Length; i++)
                if (text[i] == (byte)'\n') _starts.Add(i + 1);
        }

        public int LineOf(long offset)
        {
            int i = _starts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
