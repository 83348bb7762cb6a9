using System.Globalization;

namespace SiteTour.Platform.Formats;

public enum JsonSourceKind { Object, Array, String, Number, Bool, Null }

/// <summary>What a content format accepts beyond strict JSON.</summary>
public enum JsonSyntax
{
    /// <summary>Plain JSON: no comments, no trailing commas.</summary>
    Strict,

    /// <summary>Hand-written data files: <c>//</c> and <c>/* */</c> comments and a comma before a closing bracket are allowed.</summary>
    CommentsAndTrailingCommas,
}

/// <summary>
/// One JSON value of a content file together with where it stands: 1-based line and column and its
/// JSON path ("$.objects[0].components[1].speed"), so every problem can be reported at its place.
/// Each node also knows its file, so a reader can raise an error at it without carrying the name along.
/// </summary>
public sealed class JsonSourceNode
{
    private static readonly IReadOnlyList<JsonSourceNode> NoItems = Array.Empty<JsonSourceNode>();
    private static readonly IReadOnlyList<KeyValuePair<string, JsonSourceNode>> NoMembers = Array.Empty<KeyValuePair<string, JsonSourceNode>>();

    // Keys longer than this are shortened in paths and messages.
    private const int ShownKeyLength = 40;

    private readonly JsonSourceNode? _parent;
    private readonly string? _key;
    private readonly int _index;

    internal JsonSourceNode(JsonSourceKind kind, string file, int line, int column, JsonSourceNode? parent, string? key, int index)
    {
        Kind = kind;
        File = file;
        Line = line;
        Column = column;
        _parent = parent;
        _key = key;
        _index = index;
    }

    // ----- nodes made by expanders (templates, tour files), located where their source stands -----

    /// <summary>A string node reported at <paramref name="at"/>'s file, line and path.</summary>
    public static JsonSourceNode NewString(string text, JsonSourceNode at) => At(JsonSourceKind.String, at, text: text);

    public static JsonSourceNode NewNumber(double value, JsonSourceNode at) =>
        At(JsonSourceKind.Number, at, text: value.ToString("R", CultureInfo.InvariantCulture));

    public static JsonSourceNode NewBool(bool value, JsonSourceNode at) => At(JsonSourceKind.Bool, at, boolean: value);

    public static JsonSourceNode NewNull(JsonSourceNode at) => At(JsonSourceKind.Null, at);

    public static JsonSourceNode NewArray(IEnumerable<JsonSourceNode> items, JsonSourceNode at) => At(JsonSourceKind.Array, at, items: items.ToList());

    public static JsonSourceNode NewObject(IEnumerable<KeyValuePair<string, JsonSourceNode>> members, JsonSourceNode at) =>
        At(JsonSourceKind.Object, at, members: members.ToList());

    /// <summary>A string reported at <paramref name="at"/>'s place that was made from another value (see <see cref="MadeFrom"/>).</summary>
    public static JsonSourceNode NewString(string text, JsonSourceNode at, JsonSourceNode? madeFrom) =>
        At(JsonSourceKind.String, at, text: text, madeFrom: madeFrom);

    /// <summary>A node of the given content that reports at another node's place.</summary>
    private static JsonSourceNode At(JsonSourceKind kind, JsonSourceNode at, string text = "", bool boolean = false,
        IReadOnlyList<JsonSourceNode>? items = null, IReadOnlyList<KeyValuePair<string, JsonSourceNode>>? members = null,
        JsonSourceNode? via = null, JsonSourceNode? madeFrom = null) =>
        new(kind, at.File, at.Line, at.Column, at._parent, at._key, at._index)
        {
            Text = text,
            Bool = boolean,
            Items = items ?? NoItems,
            Members = members ?? NoMembers,
            Via = via,
            MadeFrom = madeFrom,
        };

    /// <summary>
    /// For a text a template made by filling one placeholder inside a longer text ("${key}.title"): the
    /// value filled in. The text is reported at the template's place; a check whose fault lies in the value
    /// (a misspelt key) reports at this one.
    /// </summary>
    public JsonSourceNode? MadeFrom { get; private init; }

    /// <summary>
    /// For a value a template placeholder was replaced by: the placeholder. Problems with the value stay
    /// at the value's place; problems with the member's name are the template's, and are reported there.
    /// </summary>
    public JsonSourceNode? Via { get; private init; }

    /// <summary>This value as it stands in place of a placeholder (a shallow copy that knows the placeholder).</summary>
    public JsonSourceNode FilledInto(JsonSourceNode placeholder) => At(Kind, this, Text, Bool, Items, Members, via: placeholder);

    /// <summary>A copy of this object with one member set (replaced where present, else added at the end).</summary>
    public JsonSourceNode With(string key, JsonSourceNode value)
    {
        var members = new List<KeyValuePair<string, JsonSourceNode>>();
        bool replaced = false;
        foreach (var m in Members)
        {
            if (m.Key != key) members.Add(m);
            else if (!replaced)
            {
                members.Add(new(key, value));
                replaced = true;
            }
        }
        if (!replaced) members.Add(new(key, value));
        return NewObject(members, this);
    }

    public JsonSourceKind Kind { get; }

    /// <summary>The file name errors at this node report.</summary>
    public string File { get; }

    public int Line { get; }
    public int Column { get; }

    /// <summary>Where the value's text starts in its file (a character offset), or -1 for a node made by an expander.</summary>
    public int Start { get; internal set; } = -1;

    /// <summary>Just past the value's last character in its file, or -1 for a node made by an expander.</summary>
    public int End { get; internal set; } = -1;

    /// <summary>For an object member: where its quoted key starts in the file; else -1.</summary>
    public int KeyStart { get; internal set; } = -1;

    /// <summary>The JSON path from the document's root ("$.objects[0].speed"), long keys shortened; built on each call.</summary>
    public string Path
    {
        get
        {
            var chain = new Stack<JsonSourceNode>();
            for (var n = this; n._parent != null; n = n._parent) chain.Push(n);
            var path = new System.Text.StringBuilder("$");
            foreach (var n in chain)
            {
                if (n._key == null) { path.Append('[').Append(n._index).Append(']'); continue; }
                var key = Shorten(n._key);
                if (key.Length > 0 && key.All(ch => char.IsLetterOrDigit(ch) || ch == '_')) path.Append('.').Append(key);
                else path.Append("[\"").Append(key.Replace("\"", "\\\"")).Append("\"]");
            }
            return path.ToString();
        }
    }

    /// <summary>A key as messages show it: keys longer than 40 characters are cut, with their length.</summary>
    public static string Shorten(string key) =>
        key.Length <= ShownKeyLength ? key : $"{key[..ShownKeyLength]}... ({key.Length} characters)";

    /// <summary>The text of a string, or the literal text of a number.</summary>
    public string Text { get; internal set; } = "";

    public bool Bool { get; internal set; }

    /// <summary>Members of an object in file order (duplicates kept, so readers can report them).</summary>
    public IReadOnlyList<KeyValuePair<string, JsonSourceNode>> Members { get; internal set; } = NoMembers;

    public IReadOnlyList<JsonSourceNode> Items { get; internal set; } = NoItems;

    public bool IsNull => Kind == JsonSourceKind.Null;

    /// <summary>A problem at this node: its file and line.</summary>
    public ContentException Error(string message) => new(File, Line, message);

    public double Number => double.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The last member of that name, or null.</summary>
    public JsonSourceNode? Get(string key)
    {
        JsonSourceNode? found = null;
        foreach (var m in Members)
            if (m.Key == key) found = m.Value;
        return found;
    }

    /// <summary>A short description for messages: "a string \"fast\"", "an array of 2", "a number 3".</summary>
    public string Describe() => Kind switch
    {
        JsonSourceKind.Object => "an object",
        JsonSourceKind.Array => $"an array of {Items.Count}",
        JsonSourceKind.String => $"a string \"{(Text.Length > 40 ? Text[..40] + "..." : Text)}\"",
        JsonSourceKind.Number => $"a number {Text}",
        JsonSourceKind.Bool => Bool ? "true" : "false",
        _ => "null",
    };
}
