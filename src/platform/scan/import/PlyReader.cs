/*
 * Parses a PLY stream in one forward pass. The header becomes an ordered list of elements and
 * properties, and the private Read walks that list in the same order, because the data carries no
 * markers and each element must be consumed exactly for the next to start at the right place.
 * Vertices fill the mesh's arrays, faces go as triangles to a sink (an index list or the caller's
 * own), and anything else is decoded and dropped. The value decoder returns a double whatever the
 * encoding, so range checks are shared. The current line number is passed into each element reader
 * and handed back, which keeps ASCII errors exact.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Reads a PLY scan (ASCII, binary little- or big-endian): vertex positions, normals and colours, and faces
/// (polygons fanned into triangles). Other elements and properties are passed over. What the header declares
/// is checked against the file's length before anything is allocated for it, so a file claiming a billion
/// vertices fails at once. Every problem is one <see cref="ContentException"/> at the header or data line.
/// </summary>
public static class PlyReader
{
    /// <summary>The most corners a face may list; scans hold triangles and the odd quad.</summary>
    public const int MaxFaceCorners = 64;

    private enum Encoding { Ascii, LittleEndian, BigEndian }

    /// <summary>
    /// The scalar types a header can name; TypeOf maps both spellings of each ("uchar" and "uint8")
    /// here, and SizeOf gives the bytes each takes in binary data.
    /// </summary>
    private enum Kind { Int8, UInt8, Int16, UInt16, Int32, UInt32, Float32, Float64 }

    /// <summary>
    /// CountType is null for a scalar. For a list it is the type of the leading count, and Type is
    /// then the type of the items. Line is the header line, kept for error messages.
    /// </summary>
    private sealed record Property(string Name, Kind Type, Kind? CountType, int Line);

    private sealed class Element(string name, long count, int line)
    {
        public string Name { get; } = name;
        public long Count { get; } = count;
        /// <summary>
        /// The header line that declared the element, where errors in binary records are reported.
        /// </summary>
        public int Line { get; } = line;
        /// <summary>
        /// In header order, which is also the order of the values inside each record.
        /// </summary>
        public List<Property> Properties { get; } = new();
    }

    public static SourceMesh Read(string path, string displayName)
    {
        // The buffer is 1 MiB. Other processes may read the file meanwhile but not write to it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        return Read(stream, displayName);
    }

    /// <summary>
    /// With no sink to open, the triangles end up in the mesh's own index list.
    /// </summary>
    public static SourceMesh Read(Stream stream, string file) => Read(stream, file, null);

    /// <summary>
    /// Reads the vertices into a mesh and hands each triangle to the sink <paramref name="streamTo"/> opens on that mesh
    /// (given the declared face count), so the triangles need never be held together; the mesh's index list stays empty.
    /// A file whose faces come before its vertices has no positions to stream against and is read whole.
    /// </summary>
    public static SourceMesh Read(string path, string displayName, Func<SourceMesh, long, ITriangleSink> streamTo)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        return Read(stream, displayName, streamTo);
    }

    /// <summary>
    /// Both ways of reading meet here. A null streamTo, or faces declared before vertices, collects
    /// the triangles in an index list; otherwise they go to the caller's sink.
    /// </summary>
    private static SourceMesh Read(Stream stream, string file, Func<SourceMesh, long, ITriangleSink>? streamTo)
    {
        var input = new ByteInput(stream);
        var (encoding, elements, headerLines) = ReadHeader(input, file);
        // A stream that cannot seek has no length to ask for, so the budget becomes long.MaxValue
        // and a short file is found only when a record cannot be read.
        long remaining = stream.CanSeek ? stream.Length - input.Position : long.MaxValue;
        // The first element named "vertex" is the one used. The loop below compares by reference,
        // so a second one of that name is skipped like any unknown element.
        var vertexElement = elements.FirstOrDefault(e => e.Name == "vertex") ?? throw new ContentException(file, 1, "no vertex element in the header");
        CheckDeclaredSizes(elements, encoding, remaining, file);

        var mesh = new SourceMesh();
        // Room for the declared faces up front (a scan's index list is its largest array), but never more than
        // the file's bytes could fill, whatever the header claims.
        long declared = 3 * (elements.FirstOrDefault(e => e.Name == "face")?.Count ?? 0);
        var faceElement = elements.FirstOrDefault(e => e.Name == "face");
        // The sink is opened on a mesh that already has its positions, so the vertices must come
        // first. A file with no face element also counts as streamed; its sink is opened with a
        // count of 0.
        bool streamed = streamTo != null && (faceElement == null || elements.IndexOf(faceElement) > elements.IndexOf(vertexElement));
        // Example: 1,000 declared faces want 3,000 indices, but with 4,000 bytes left the room is
        // min(3,000, 2,000) = 2,000. The 1 << 30 limit keeps the cast within an int.
        IndexList? whole = streamed ? null : new IndexList((int)System.Math.Min(declared, System.Math.Min(remaining / 2, 1 << 30)));
        ITriangleSink? triangles = whole;
        int line = headerLines;
        // Follows header order, not a fixed one: each call must leave the input just after its
        // element's last record.
        foreach (var element in elements)
        {
            if (element == vertexElement)
            {
                line = ReadVertices(input, encoding, element, mesh, file, line);
                // Only now does the mesh hold its positions, normals and colours, so the sink
                // cannot be opened any earlier.
                if (streamed) triangles = streamTo!(mesh, faceElement?.Count ?? 0);
            }
            else if (element.Name == "face") line = ReadFaces(input, encoding, element, vertexElement.Count, triangles!, file, line);
            else line = Skip(input, encoding, element, file, line);
        }
        if (whole != null) mesh.Indices = whole.ToArray();
        // The index list counts indices, three to a triangle, while a sink's count is taken as
        // triangles already.
        long count = whole?.Count / 3 ?? triangles?.Count ?? 0;
        if (count == 0) throw new ContentException(file, vertexElement.Line, "the file holds no triangles");
        return mesh;
    }

    private static (Encoding, List<Element>, int) ReadHeader(ByteInput input, string file)
    {
        if (input.ReadLine(64) != "ply") throw new ContentException(file, 1, "not a PLY file (it must start with 'ply')");
        var elements = new List<Element>();
        Encoding? encoding = null;
        for (int line = 2; ; line++)
        {
            var text = input.ReadLine(4096) ?? throw new ContentException(file, line, "the header has no end_header line");
            var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0 || words[0] is "comment" or "obj_info") continue;
            switch (words[0])
            {
                case "format":
                    // Needs exactly three words and version 1.0; anything else gives null and is
                    // refused just below.
                    encoding = words.Length == 3 && words[2] == "1.0" ? words[1] switch
                    {
                        "ascii" => Encoding.Ascii,
                        "binary_little_endian" => Encoding.LittleEndian,
                        "binary_big_endian" => Encoding.BigEndian,
                        _ => null,
                    } : null;
                    if (encoding == null) throw new ContentException(file, line, $"unknown format '{ProblemText.Cap(text)}'");
                    break;
                case "element":
                    // NumberStyles.None accepts digits only, so "-5", "+5" and "1e6" are refused
                    // and a count is never negative. Zero is allowed.
                    if (words.Length != 3 || !long.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out long count))
                        throw new ContentException(file, line, $"expected 'element NAME COUNT', got '{ProblemText.Cap(text)}'");
                    elements.Add(new Element(words[1], count, line));
                    break;
                case "property":
                    if (elements.Count == 0) throw new ContentException(file, line, "a property before any element");
                    // A property belongs to the element declared last, so the order of the header
                    // lines matters.
                    elements[^1].Properties.Add(ParseProperty(words, text, file, line));
                    break;
                case "end_header":
                    if (encoding == null) throw new ContentException(file, line, "the header names no format");
                    // Returns the number of the end_header line; the first ASCII record is on the
                    // line after it.
                    return (encoding.Value, elements, line);
                default:
                    throw new ContentException(file, line, $"unknown header line '{ProblemText.Cap(text)}'");
            }
        }
    }

    /// <summary>
    /// A scalar has three words ("property float x") and a list five ("property list uchar int
    /// vertex_indices"). A list whose count type is a float is refused.
    /// </summary>
    private static Property ParseProperty(string[] words, string text, string file, int line)
    {
        if (words.Length == 3 && TypeOf(words[1]) is { } type) return new Property(words[2], type, null, line);
        if (words.Length == 5 && words[1] == "list" && TypeOf(words[2]) is { } countType && TypeOf(words[3]) is { } itemType
            && countType is not (Kind.Float32 or Kind.Float64))
            return new Property(words[4], itemType, countType, line);
        throw new ContentException(file, line, $"cannot read property '{ProblemText.Cap(text)}'");
    }

    private static Kind? TypeOf(string name) => name switch
    {
        "char" or "int8" => Kind.Int8,
        "uchar" or "uint8" => Kind.UInt8,
        "short" or "int16" => Kind.Int16,
        "ushort" or "uint16" => Kind.UInt16,
        "int" or "int32" => Kind.Int32,
        "uint" or "uint32" => Kind.UInt32,
        "float" or "float32" => Kind.Float32,
        "double" or "float64" => Kind.Float64,
        _ => null,
    };

    /// <summary>
    /// The default arm is Float64, the only kind left. ReadValue's buffer is 8 bytes to fit it.
    /// </summary>
    private static int SizeOf(Kind kind) => kind switch
    {
        Kind.Int8 or Kind.UInt8 => 1,
        Kind.Int16 or Kind.UInt16 => 2,
        Kind.Int32 or Kind.UInt32 or Kind.Float32 => 4,
        _ => 8,
    };

    /// <summary>Each record needs at least its fixed properties' bytes (binary) or two characters a value (ASCII).</summary>
    private static void CheckDeclaredSizes(List<Element> elements, Encoding encoding, long remaining, string file)
    {
        // Bytes already claimed by earlier elements, so that all elements share one budget instead
        // of each being measured against the whole file.
        long needed = 0;
        foreach (var e in elements)
        {
            long perRecord = 0;
            // A binary list counts only its length field, since it may be empty.
            foreach (var p in e.Properties)
                perRecord += encoding == Encoding.Ascii ? 2 : p.CountType is { } c ? SizeOf(c) : SizeOf(p.Type);
            if (e.Count > 0 && perRecord == 0) throw new ContentException(file, e.Line, $"element '{ProblemText.Cap(e.Name)}' has records but no properties");
            // Dividing avoids the overflow that multiplying a huge count would bring, and once the
            // test passes the product added below fits in what is left. Example: 1,000 bytes hold
            // at most 83 records of 12 bytes; 83 use 996, leaving 4 for later elements. An element
            // with no records and no properties skips the division by zero.
            if (perRecord > 0 && e.Count > (remaining - needed) / perRecord)
                throw new ContentException(file, e.Line, $"the header declares {e.Count} {ProblemText.Cap(e.Name)} records, more than the file's {remaining} bytes of data can hold");
            needed += e.Count * perRecord;
        }
    }

    private static int ReadVertices(ByteInput input, Encoding encoding, Element element, SourceMesh mesh, string file, int line)
    {
        // Clipping to int.MaxValue / 3 keeps n * 3 within an int. The next line compares the
        // clipped value with the declared one to tell whether anything was cut.
        int n = checked((int)System.Math.Min(element.Count, int.MaxValue / 3));
        if (element.Count != n) throw new ContentException(file, element.Line, $"{element.Count} vertices are more than one scan can hold");
        var props = element.Properties;
        // These are places in the property list, or -1 if absent, so a header may declare x, y and
        // z in any order and with other properties between them.
        int x = Find(props, "x"), y = Find(props, "y"), z = Find(props, "z");
        if (x < 0 || y < 0 || z < 0) throw new ContentException(file, element.Line, "the vertex element lacks x, y or z");
        int nx = Find(props, "nx"), ny = Find(props, "ny"), nz = Find(props, "nz");
        // All three components are needed; with only some of them the mesh gets an empty normal
        // array. Colours follow the same rule, while alpha is optional.
        bool normals = nx >= 0 && ny >= 0 && nz >= 0;
        int r = FindAny(props, "red", "r", "diffuse_red"), g = FindAny(props, "green", "g", "diffuse_green"), b = FindAny(props, "blue", "b", "diffuse_blue");
        int a = FindAny(props, "alpha", "a", "diffuse_alpha");
        bool colours = r >= 0 && g >= 0 && b >= 0;
        // ReadRecord would reduce a list to its last item, so a coordinate declared as a list is
        // refused instead of being read as that item.
        foreach (var p in props)
            if (p.CountType != null && (p.Name is "x" or "y" or "z"))
                throw new ContentException(file, p.Line, $"vertex property '{p.Name}' is a list");

        var positions = new float[n * 3];
        var normalData = normals ? new float[n * 3] : Array.Empty<float>();
        var colourData = colours ? new byte[n * 4] : Array.Empty<byte>();
        Span<double> values = stackalloc double[props.Count];
        for (int i = 0; i < n; i++)
        {
            // Overwrites every slot of values, so nothing carries over from the vertex before.
            line = ReadRecord(input, encoding, props, values, file, line, element);
            for (int k = 0; k < 3; k++)
            {
                double v = values[k == 0 ? x : k == 1 ? y : z];
                // ASCII text can spell NaN or infinity and binary floats can hold them, so this is
                // checked for both. Finite values beyond 1e12 either way are refused too.
                if (!double.IsFinite(v) || System.Math.Abs(v) > 1e12)
                    throw new ContentException(file, LineOf(encoding, line, element), $"vertex {i}: coordinate {Format(v)} is not a finite number");
                positions[i * 3 + k] = (float)v;
            }
            if (normals)
            {
                double vx = values[nx], vy = values[ny], vz = values[nz];
                // One bad component discards the whole normal, which becomes (0, 1, 0), so that
                // good and replaced components are never mixed. The vertex itself is kept.
                bool finite = double.IsFinite(vx) && double.IsFinite(vy) && double.IsFinite(vz);
                normalData[i * 3] = finite ? (float)vx : 0; normalData[i * 3 + 1] = finite ? (float)vy : 1; normalData[i * 3 + 2] = finite ? (float)vz : 0;
            }
            if (colours)
            {
                // Four bytes a vertex in the order red, green, blue, alpha. Without an alpha
                // property the vertex is opaque, 255.
                colourData[i * 4] = ColourByte(values[r], props[r].Type);
                colourData[i * 4 + 1] = ColourByte(values[g], props[g].Type);
                colourData[i * 4 + 2] = ColourByte(values[b], props[b].Type);
                colourData[i * 4 + 3] = a >= 0 ? ColourByte(values[a], props[a].Type) : (byte)255;
            }
        }
        mesh.Positions = positions;
        mesh.Normals = normalData;
        mesh.Colors = colourData;
        return line;
    }

    private static int ReadFaces(ByteInput input, Encoding encoding, Element element, long vertexCount, ITriangleSink triangles, string file, int line)
    {
        // Stays -1 until a list of either name is found; if the element has several, the last one
        // wins.
        int list = -1;
        for (int i = 0; i < element.Properties.Count; i++)
            if (element.Properties[i].CountType != null && element.Properties[i].Name is "vertex_indices" or "vertex_index") list = i;
        if (list < 0) throw new ContentException(file, element.Line, "the face element lacks a vertex_indices list");
        Span<long> corners = stackalloc long[MaxFaceCorners];
        // Properties are read in declared order even when unused, because the index list may sit
        // before or after them in the record.
        for (long f = 0; f < element.Count; f++)
        {
            if (encoding == Encoding.Ascii) line++;
            int cornerCount = 0;
            var fields = encoding == Encoding.Ascii ? new AsciiFields(input, file, line) : default;
            for (int p = 0; p < element.Properties.Count; p++)
            {
                var prop = element.Properties[p];
                if (prop.CountType is { } countType)
                {
                    double count = ReadValue(input, encoding, countType, ref fields, file, line, element);
                    // The limit holds for every list of a face, not just the indices. For the
                    // index list it also keeps cornerCount within the corners buffer.
                    if (count < 0 || count > MaxFaceCorners)
                        throw new ContentException(file, LineOf(encoding, line, element), $"face {f}: {Format(count)} corners (at most {MaxFaceCorners})");
                    for (int c = 0; c < (int)count; c++)
                    {
                        double v = ReadValue(input, encoding, prop.Type, ref fields, file, line, element);
                        if (p != list) continue;
                        // Written as a negated range because every comparison with NaN is false,
                        // so NaN is refused here too. The limit is the declared vertex count,
                        // which is known even when the faces come first.
                        if (!(v >= 0 && v < vertexCount))
                            throw new ContentException(file, LineOf(encoding, line, element), $"face {f}: vertex index {Format(v)} out of range (the file has {vertexCount} vertices)");
                        corners[cornerCount++] = (long)v;
                    }
                }
                else ReadValue(input, encoding, prop.Type, ref fields, file, line, element);
            }
            if (encoding == Encoding.Ascii) fields.End();
            // Fans around the first corner: 7 8 9 10 gives (7, 8, 9) and (7, 9, 10), so n corners
            // make n - 2 triangles. A face with fewer than three corners adds none and is no
            // error.
            for (int c = 2; c < cornerCount; c++)
            {
                if (!triangles.TryAdd((uint)corners[0], (uint)corners[c - 1], (uint)corners[c]))
                    throw new ContentException(file, LineOf(encoding, line, element), $"face {f}: more triangles than one scan can hold");
            }
        }
        return line;
    }

    /// <summary>
    /// Lists make records vary in length, so the element cannot be jumped over by a fixed size.
    /// Each record is decoded and its values are dropped.
    /// </summary>
    private static int Skip(ByteInput input, Encoding encoding, Element element, string file, int line)
    {
        Span<double> values = stackalloc double[element.Properties.Count];
        for (long i = 0; i < element.Count; i++) line = ReadRecord(input, encoding, element.Properties, values, file, line, element);
        return line;
    }

    /// <summary>One record's scalar values (a list property reads as its last item); returns the line reached.</summary>
    private static int ReadRecord(ByteInput input, Encoding encoding, List<Property> props, Span<double> values, string file, int line, Element element)
    {
        if (encoding == Encoding.Ascii) line++;
        // An ASCII record is exactly one line. For binary data the fields stay at their default,
        // and ReadValue does not touch them.
        var fields = encoding == Encoding.Ascii ? new AsciiFields(input, file, line) : default;
        for (int p = 0; p < props.Count; p++)
        {
            if (props[p].CountType is { } countType)
            {
                double count = ReadValue(input, encoding, countType, ref fields, file, line, element);
                // Lists outside the face element may be longer, up to 65,536 items.
                if (count < 0 || count > 1 << 16) throw new ContentException(file, LineOf(encoding, line, element), $"a list of {Format(count)} items");
                // An empty list leaves 0 as the property's value.
                double last = 0;
                for (int c = 0; c < (int)count; c++) last = ReadValue(input, encoding, props[p].Type, ref fields, file, line, element);
                values[p] = last;
            }
            else values[p] = ReadValue(input, encoding, props[p].Type, ref fields, file, line, element);
        }
        if (encoding == Encoding.Ascii) fields.End();
        return line;
    }

    /// <summary>
    /// The fields are passed by reference because Next moves their position; with a copy, every
    /// call would return the line's first number again. A double holds every 32-bit integer
    /// exactly, so indices lose nothing on the way.
    /// </summary>
    private static double ReadValue(ByteInput input, Encoding encoding, Kind kind, ref AsciiFields fields, string file, int line, Element element)
    {
        // ASCII ignores the declared type: 300 under a uchar property comes back as 300, and it is
        // for the caller to check or clamp it.
        if (encoding == Encoding.Ascii) return fields.Next();
        Span<byte> b = stackalloc byte[8];
        int size = SizeOf(kind);
        // Takes exactly the declared size; the conversions below read only the leading bytes of
        // the buffer.
        if (!input.TryRead(b[..size]))
            throw new ContentException(file, element.Line, $"the file ends inside the {ProblemText.Cap(element.Name)} records");
        bool little = encoding == Encoding.LittleEndian;
        return kind switch
        {
            Kind.Int8 => (sbyte)b[0],
            Kind.UInt8 => b[0],
            Kind.Int16 => little ? BinaryPrimitives.ReadInt16LittleEndian(b) : BinaryPrimitives.ReadInt16BigEndian(b),
            Kind.UInt16 => little ? BinaryPrimitives.ReadUInt16LittleEndian(b) : BinaryPrimitives.ReadUInt16BigEndian(b),
            Kind.Int32 => little ? BinaryPrimitives.ReadInt32LittleEndian(b) : BinaryPrimitives.ReadInt32BigEndian(b),
            Kind.UInt32 => little ? BinaryPrimitives.ReadUInt32LittleEndian(b) : BinaryPrimitives.ReadUInt32BigEndian(b),
            Kind.Float32 => little ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadSingleBigEndian(b),
            _ => little ? BinaryPrimitives.ReadDoubleLittleEndian(b) : BinaryPrimitives.ReadDoubleBigEndian(b),
        };
    }

    /// <summary>Binary data has no lines: its problems point at the header line that declared the element.</summary>
    private static int LineOf(Encoding encoding, int line, Element element) => encoding == Encoding.Ascii ? line : element.Line;

    /// <summary>
    /// Scales to 0..1 by the declared type, then to a byte. A float 0.5 gives 127.5, rounded to
    /// 128; a ushort 32768 gives about 127.502, also 128. Integer types other than ushort are
    /// divided by 255, so 300 clamps to 255 and a negative value to 0. NaN and infinity become 255.
    /// </summary>
    private static byte ColourByte(double v, Kind kind)
    {
        double unit = kind switch { Kind.Float32 or Kind.Float64 => v, Kind.UInt16 => v / 65535, _ => v / 255 };
        return double.IsFinite(unit) ? (byte)System.Math.Round(System.Math.Clamp(unit, 0, 1) * 255) : (byte)255;
    }

    /// <summary>
    /// The first property with exactly this name, case included, or -1.
    /// </summary>
    private static int Find(List<Property> props, string name) => props.FindIndex(p => p.Name == name);

    /// <summary>
    /// The order of the names decides, not the order in the header: with both "r" and "red"
    /// declared, "red" is taken.
    /// </summary>
    private static int FindAny(List<Property> props, params string[] names)
    {
        foreach (var name in names)
            if (Find(props, name) is >= 0 and var i) return i;
        return -1;
    }

    /// <summary>
    /// Six significant digits whatever the machine's culture: 1234567 reads 1.23457E+06.
    /// </summary>
    private static string Format(double v) => v.ToString("G6", CultureInfo.InvariantCulture);

    /// <summary>The numbers of one ASCII line, read one by one; too few or too many is a problem at that line.</summary>
    private ref struct AsciiFields
    {
        private readonly string _file;
        private readonly int _line;
        private readonly string _text;
        /// <summary>
        /// The next character to read; after Next it stands just past the number returned.
        /// </summary>
        private int _at;

        public AsciiFields(ByteInput input, string file, int line)
        {
            _file = file;
            _line = line;
            // Null means the data has ended. A blank line is not null: it is taken as the record
            // and fails at the first Next, so blank lines between records are refused.
            _text = input.ReadLine(1 << 16) ?? throw new ContentException(file, line, "the file ends before the records the header declares");
            _at = 0;
        }

        public double Next()
        {
            while (_at < _text.Length && char.IsWhiteSpace(_text[_at])) _at++;
            int start = _at;
            while (_at < _text.Length && !char.IsWhiteSpace(_text[_at])) _at++;
            // No characters were taken, so only white space was left.
            if (start == _at) throw new ContentException(_file, _line, "too few values on the line");
            // This style accepts signs, decimals and exponents, and NaN parses as well, which is
            // why callers test the values themselves.
            if (!double.TryParse(_text.AsSpan(start, _at - start), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                throw new ContentException(_file, _line, $"'{ProblemText.Cap(_text[start.._at])}' is not a number");
            return v;
        }

        /// <summary>
        /// Called once the record's last property is read; trailing white space is allowed.
        /// </summary>
        public readonly void End()
        {
            for (int i = _at; i < _text.Length; i++)
                if (!char.IsWhiteSpace(_text[i])) throw new ContentException(_file, _line, "more values on the line than the header declares");
        }
    }
}
