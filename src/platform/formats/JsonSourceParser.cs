/*
 * Turns JSON text or UTF-8 bytes into a tree of JsonSourceNode in one forward pass of recursive
 * descent. The Parse overloads all end in the three-argument text one, which makes a parser for
 * that call, so cursor state is not shared between documents. ParseValue picks a routine by the
 * first character, and ParseObject and ParseArray call back into it one level deeper. The routines
 * share the cursor _pos and the line fields; each starts on its first character and leaves the
 * cursor just past what it read. The first problem throws, so a caller gets a whole tree or none.
 */
using System.Globalization;
using System.Text;

namespace SiteTour.Platform.Formats;

/// <summary>
/// A JSON parser that keeps the file, line, column and path of every value. Content files are
/// authored by hand, so errors name the file and line; nesting is bounded so a hostile file cannot
/// exhaust the stack. Strict by default; formats meant for hand-written data may allow comments and
/// trailing commas (<see cref="JsonSyntax"/>).
/// </summary>
public sealed class JsonSourceParser
{
    private const int MaxDepth = 256;
    private readonly string _text;
    private readonly string _file;
    private readonly JsonSyntax _syntax;
    /// <summary>
    /// Offset of the next unread character. Together with _line and _lineStart it gives the place
    /// that errors and nodes report, so moving it past a line break without updating those two
    /// would shift later positions.
    /// </summary>
    private int _pos;
    private int _line = 1;
    private int _lineStart;

    private JsonSourceParser(string text, string file, JsonSyntax syntax)
    {
        _text = text;
        _file = file;
        _syntax = syntax;
    }

    /// <summary>Parses a whole strict JSON document; throws <see cref="ContentException"/> with the line of the first error.</summary>
    public static JsonSourceNode Parse(string text, string file) => Parse(text, file, JsonSyntax.Strict);

    /// <summary>Parses a whole document in the given syntax; throws <see cref="ContentException"/> with the line of the first error.</summary>
    public static JsonSourceNode Parse(string text, string file, JsonSyntax syntax)
    {
        var p = new JsonSourceParser(text, file, syntax);
        // The strict decoder keeps a byte order mark as U+FEFF, and SkipWhitespace does not accept
        // that character, so it has to be stepped over here.
        if (p._text.Length > 0 && p._text[0] == '\uFEFF') p._pos = 1;
        p.SkipWhitespace();
        if (p._pos >= p._text.Length) throw p.Error("the file is empty");
        var root = p.ParseValue(null, null, 0, 0);
        p.SkipWhitespace();
        // ParseValue stops after one value, so leftovers must be looked for here: "1 2" parses as
        // 1 and then fails on '2'.
        if (p._pos < p._text.Length) throw p.Error($"unexpected '{p._text[p._pos]}' after the end of the document");
        return root;
    }

    /// <summary>Parses UTF-8 bytes (a leading byte order mark is skipped) in the given syntax; bytes that are not UTF-8 are an error at their line.</summary>
    public static JsonSourceNode Parse(byte[] utf8, string file, JsonSyntax syntax) => Parse(Utf8Text(utf8, file), file, syntax);

    /// <summary>The text of a content file's bytes; bytes that are not UTF-8 are a <see cref="ContentException"/> at their line.</summary>
    public static string Utf8Text(byte[] utf8, string file)
    {
        try { return StrictUtf8.GetString(utf8); }
        catch (DecoderFallbackException ex)
        {
            int line = 1 + utf8.AsSpan(0, System.Math.Clamp(ex.Index, 0, utf8.Length)).Count((byte)'\n');
            throw new ContentException(file, line, "the file is not UTF-8 text");
        }
    }

    /// <summary>
    /// Throwing on invalid bytes is what Utf8Text relies on; the default would silently put U+FFFD
    /// in their place and the catch would never run.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private bool Relaxed => _syntax == JsonSyntax.CommentsAndTrailingCommas;

    /// <summary>
    /// Reports at the cursor. Columns are 1-based and count UTF-16 units: with _lineStart at 10 and
    /// _pos at 14 the column is 5.
    /// </summary>
    private ContentException Error(string message) => ErrorAt(_line, _pos - _lineStart + 1, message);

    private ContentException ErrorAt(int line, int column, string message) =>
        new(_file, line, $"invalid JSON: {message} (column {column})");

    /// <summary>
    /// Call only with the cursor on '\n'. Since '\r' is skipped as a plain blank, a CRLF pair
    /// counts as one line.
    /// </summary>
    private void NewLine()
    {
        _pos++;
        _line++;
        _lineStart = _pos;
    }

    /// <summary>Skips spaces, line breaks and, where the syntax allows them, comments.</summary>
    private void SkipWhitespace()
    {
        while (_pos < _text.Length)
        {
            char c = _text[_pos];
            if (c == '\n') NewLine();
            else if (c == ' ' || c == '\t' || c == '\r') _pos++;
            else if (c == '/' && _pos + 1 < _text.Length && _text[_pos + 1] is '/' or '*') SkipComment();
            else break;
        }
    }

    private void SkipComment()
    {
        // Strict syntax recognises a comment only to name the problem, instead of reporting an
        // unexpected '/'.
        if (!Relaxed) throw Error("comments are not allowed in this file");
        if (_text[_pos + 1] == '/')
        {
            while (_pos < _text.Length && _text[_pos] != '\n') _pos++;
            // The '\n' is left unread so that SkipWhitespace counts it through NewLine.
            return;
        }
        // The opening place is kept because an unclosed comment is noticed only at the end of the
        // text, perhaps many lines later.
        int line = _line, column = _pos - _lineStart + 1;
        _pos += 2;
        while (true)
        {
            if (_pos >= _text.Length) throw ErrorAt(line, column, "a /* comment is not closed with */");
            if (_text[_pos] == '\n') NewLine();
            else if (_text[_pos] == '*' && Peek(1) == '/') { _pos += 2; return; }
            else _pos++;
        }
    }

    // Each node keeps only its parent and its key or index; the JSON path is built when a message asks
    // for it, so memory stays proportional to the file however long its keys are.
    private JsonSourceNode ParseValue(JsonSourceNode? parent, string? key, int index, int depth)
    {
        // Callers skip whitespace first, so the span covers the value alone: a "true" at offset 8
        // gets Start 8 and End 12.
        int start = _pos;
        var node = ParseValueHere(parent, key, index, depth);
        node.Start = start;
        node.End = _pos;
        return node;
    }

    private JsonSourceNode ParseValueHere(JsonSourceNode? parent, string? key, int index, int depth)
    {
        // The root has depth 0, so 257 nested empty arrays still parse and a 258th level is
        // refused.
        if (depth > MaxDepth) throw Error($"nesting deeper than {MaxDepth} levels");
        if (_pos >= _text.Length) throw Error("unexpected end of file, expected a value");
        // Taken before anything is consumed, so the node reports where its value begins even when
        // it is built after the cursor has moved, as for true and null.
        int line = _line, column = _pos - _lineStart + 1;
        JsonSourceNode Node(JsonSourceKind kind) => new(kind, _file, line, column, parent, key, index);
        char c = _text[_pos];
        switch (c)
        {
            case '{': return ParseObject(Node(JsonSourceKind.Object), depth);
            case '[': return ParseArray(Node(JsonSourceKind.Array), depth);
            case '"': { var node = Node(JsonSourceKind.String); node.Text = ParseString(); return node; }
            case 't': ExpectWord("true"); { var node = Node(JsonSourceKind.Bool); node.Bool = true; return node; }
            case 'f': ExpectWord("false"); return Node(JsonSourceKind.Bool);
            case 'n': ExpectWord("null"); return Node(JsonSourceKind.Null);
            default:
                if (c == '-' || (c >= '0' && c <= '9')) { var node = Node(JsonSourceKind.Number); node.Text = ParseNumber(); return node; }
                throw Error($"unexpected '{c}', expected a value");
        }
    }

    private JsonSourceNode ParseObject(JsonSourceNode node, int depth)
    {
        _pos++;
        var members = new List<KeyValuePair<string, JsonSourceNode>>();
        // The node holds this same list, which fills up as the loop runs. The node must exist
        // before its members because each takes it as parent.
        node.Members = members;
        SkipWhitespace();
        if (Peek() == '}') { _pos++; return node; }
        while (true)
        {
            SkipWhitespace();
            // Only reachable with '}' after a comma, as the empty object has returned already. A
            // lone or doubled comma, as in "{,}", fails in either syntax on the next check.
            if (Peek() == '}' && Relaxed) { _pos++; break; }
            if (Peek() != '"') throw Error(Peek() == '}' ? "trailing comma before '}'" : "expected a quoted key");
            int keyStart = _pos;
            var key = ParseString();
            SkipWhitespace();
            if (Peek() != ':') throw Error($"expected ':' after key \"{JsonSourceNode.Shorten(key)}\"");
            _pos++;
            SkipWhitespace();
            var value = ParseValue(node, key, members.Count, depth + 1);
            value.KeyStart = keyStart;
            members.Add(new(key, value));
            SkipWhitespace();
            char c = Peek();
            if (c == ',') { _pos++; continue; }
            if (c == '}') { _pos++; break; }
            throw Error(c == '\0' ? "unexpected end of file, expected ',' or '}'" : $"expected ',' or '}}', found '{c}'");
        }
        return node;
    }

    private JsonSourceNode ParseArray(JsonSourceNode node, int depth)
    {
        _pos++;
        var items = new List<JsonSourceNode>();
        node.Items = items;
        SkipWhitespace();
        if (Peek() == ']') { _pos++; return node; }
        while (true)
        {
            SkipWhitespace();
            if (Peek() == ']')
            {
                if (!Relaxed) throw Error("trailing comma before ']'");
                _pos++;
                break;
            }
            // The count before adding is the new item's index, so the first item gets 0.
            items.Add(ParseValue(node, null, items.Count, depth + 1));
            SkipWhitespace();
            char c = Peek();
            if (c == ',') { _pos++; continue; }
            if (c == ']') { _pos++; break; }
            throw Error(c == '\0' ? "unexpected end of file, expected ',' or ']'" : $"expected ',' or ']', found '{c}'");
        }
        return node;
    }

    /// <summary>
    /// Gives '\0' past the end, which lets callers compare characters without a bounds check of
    /// their own.
    /// </summary>
    private char Peek(int ahead = 0) => _pos + ahead < _text.Length ? _text[_pos + ahead] : '\0';

    private void ExpectWord(string word)
    {
        // Compares just the word's length, so "truex" passes here and fails in the caller on the
        // 'x'.
        if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0) throw Error($"unexpected '{_text[_pos]}', expected a value");
        _pos += word.Length;
    }

    private string ParseString()
    {
        _pos++;
        var sb = new StringBuilder();
        while (true)
        {
            if (_pos >= _text.Length) throw Error("unterminated string");
            char c = _text[_pos++];
            if (c == '"') return sb.ToString();
            // Steps back so the column is that of the break itself. As no string can span lines,
            // this method never has to call NewLine.
            if (c == '\n') { _pos--; throw Error("line break inside a string (write \\n)"); }
            if (c < ' ') throw Error("control character inside a string");
            if (c != '\\') { sb.Append(c); continue; }
            if (_pos >= _text.Length) throw Error("unterminated string");
            char e = _text[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (_pos + 4 > _text.Length || !ushort.TryParse(_text.AsSpan(_pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code))
                        throw Error("bad \\u escape (four hex digits expected)");
                    // Each escape adds one UTF-16 unit; a character beyond U+FFFF is written as
                    // two escapes, whose halves meet in the builder.
                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default: throw Error($"unknown escape '\\{e}'");
            }
        }
    }

    private string ParseNumber()
    {
        int start = _pos;
        if (Peek() == '-') _pos++;
        // A leading zero ends the integer part, so "012" yields "0" and the caller then rejects
        // the '1'.
        if (Peek() == '0') _pos++;
        else if (char.IsAsciiDigit(Peek())) while (char.IsAsciiDigit(Peek())) _pos++;
        else throw Error("bad number");
        if (Peek() == '.')
        {
            _pos++;
            if (!char.IsAsciiDigit(Peek())) throw Error("bad number: digits expected after '.'");
            while (char.IsAsciiDigit(Peek())) _pos++;
        }
        if (Peek() == 'e' || Peek() == 'E')
        {
            _pos++;
            if (Peek() == '+' || Peek() == '-') _pos++;
            if (!char.IsAsciiDigit(Peek())) throw Error("bad number: digits expected in the exponent");
            while (char.IsAsciiDigit(Peek())) _pos++;
        }
        // The literal is kept as written, "1.50" staying "1.50"; JsonSourceNode.Number converts it
        // when asked.
        return _text[start.._pos];
    }
}
