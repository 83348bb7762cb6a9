/*
 * Encodes a ModelNode tree in two stages. Encode first walks the tree and appends vertex, index
 * and image bytes to one growing buffer, while lists of callbacks remember the JSON that describes
 * those bytes. Only then does it write the JSON, since by that point the offsets, counts and
 * material list are settled, and Container joins both halves. The ints handed between methods are
 * positions in these lists and become glTF indexes, so entries must never be reordered or removed.
 * An instance gathers state for a single Write call.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using SiteTour.ContentBuilder.Geometry;

namespace SiteTour.ContentBuilder.Gltf;

/// <summary>
/// Writes a node tree as a binary glTF 2.0 file: one JSON chunk and one BIN chunk holding every vertex
/// array, index array and embedded PNG. Output depends only on the input, so rebuilds are byte-identical.
/// </summary>
public sealed class GlbWriter
{
    private const int FloatType = 5126, UShortType = 5123, UIntType = 5125;
    /// <summary>
    /// Buffer view targets: the first marks vertex attributes, the second triangle indices. Image
    /// views carry no target.
    /// </summary>
    private const int ArrayBuffer = 34962, ElementArrayBuffer = 34963;

    /// <summary>
    /// Becomes glTF buffer 0. View offsets count from its start, so bytes may only be appended.
    /// </summary>
    private readonly MemoryStream _bin = new();
    /// <summary>
    /// Callbacks that each write one JSON object later; the position in the list is the index other
    /// objects refer to.
    /// </summary>
    private readonly List<Action<Utf8JsonWriter>> _bufferViews = new();
    private readonly List<Action<Utf8JsonWriter>> _accessors = new();
    /// <summary>
    /// Searched by record equality, so two MaterialDef instances with equal values share one glTF
    /// material, although MeshBuilder.Part separates them by reference.
    /// </summary>
    private readonly List<MaterialDef> _materials = new();
    /// <summary>
    /// Texture names in order of first use. One position serves as both the image index and the
    /// texture index.
    /// </summary>
    private readonly List<string> _textures = new();
    private readonly IReadOnlyDictionary<string, byte[]> _texturePngs;

    private GlbWriter(IReadOnlyDictionary<string, byte[]> texturePngs) => _texturePngs = texturePngs;

    /// <summary>Encodes the scene rooted at <paramref name="root"/>; textures are looked up by name in <paramref name="texturePngs"/>.</summary>
    public static byte[] Write(string sceneName, ModelNode root, IReadOnlyDictionary<string, byte[]> texturePngs) =>
        new GlbWriter(texturePngs).Encode(sceneName, root);

    private byte[] Encode(string sceneName, ModelNode root)
    {
        // The root comes first in this order, and the scene entry relies on that by naming node 0.
        var nodes = root.DepthFirst().ToList();
        // Keys compare by reference, so equal names are fine, but the same node instance placed
        // twice in the tree makes ToDictionary throw.
        var index = nodes.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i);
        var meshes = new List<(ModelNode Node, List<(int Position, int Normal, int Uv, int Colour, int Indices, int Material)> Primitives)>();
        // Nodes and parts without triangles are skipped, which keeps empty accessors out of the
        // file. ToList matters because AddPrimitive has side effects: it must run now, in node
        // order, and not when the JSON is written.
        foreach (var node in nodes.Where(n => n.Mesh is { TriangleCount: > 0 }))
            meshes.Add((node, node.Mesh!.Parts.Where(p => p.TriangleCount > 0).Select(AddPrimitive).ToList()));
        // Must follow the mesh loop, which fills _textures, and must precede the JSON, which needs
        // the views. A texture name missing from the dictionary throws here.
        var images = _textures.Select(name => AddView(_texturePngs[name], target: null)).ToList();

        using var json = new MemoryStream();
        // The inner block disposes the writer, which flushes it; json.ToArray further down would
        // otherwise miss buffered output.
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartObject("asset");
            w.WriteString("version", "2.0");
            w.WriteString("generator", "SiteTour content builder");
            w.WriteEndObject();
            w.WriteNumber("scene", 0);
            w.WriteStartArray("scenes");
            w.WriteStartObject();
            w.WriteString("name", sceneName);
            w.WriteStartArray("nodes");
            w.WriteNumberValue(0);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();

            w.WriteStartArray("nodes");
            // FindIndex gives -1 for a node without an encoded mesh, and WriteNode then leaves the
            // property out.
            foreach (var node in nodes) WriteNode(w, node, index, meshes.FindIndex(m => m.Node == node));
            w.WriteEndArray();

            w.WriteStartArray("meshes");
            foreach (var (node, primitives) in meshes) WriteMesh(w, node.Name, primitives);
            w.WriteEndArray();

            w.WriteStartArray("materials");
            foreach (var material in _materials) WriteMaterial(w, material);
            w.WriteEndArray();

            if (_textures.Count > 0)
            {
                w.WriteStartArray("samplers");
                w.WriteStartObject();
                w.WriteNumber("magFilter", 9729);  // linear
                w.WriteNumber("minFilter", 9987);  // linear, mipmaps linear
                // UVs are measured in texture repeats and leave the 0 to 1 range: a polygon 3 m
                // wide with TileMetres 1 spans 3 in u, so the texture has to wrap.
                w.WriteNumber("wrapS", 10497);     // repeat
                w.WriteNumber("wrapT", 10497);
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteStartArray("images");
                for (int i = 0; i < _textures.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteString("name", _textures[i]);
                    w.WriteNumber("bufferView", images[i]);
                    w.WriteString("mimeType", "image/png");
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("textures");
                for (int i = 0; i < _textures.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteString("name", _textures[i]);
                    w.WriteNumber("sampler", 0);
                    w.WriteNumber("source", i);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }

            w.WriteStartArray("accessors");
            foreach (var accessor in _accessors) accessor(w);
            w.WriteEndArray();
            w.WriteStartArray("bufferViews");
            foreach (var view in _bufferViews) view(w);
            w.WriteEndArray();
            w.WriteStartArray("buffers");
            w.WriteStartObject();
            // The length before padding. With 10 bytes of data this says 10 while the BIN chunk
            // holds 12; glTF allows up to 3 bytes of difference.
            w.WriteNumber("byteLength", _bin.Length);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Container(json.ToArray(), _bin.ToArray());
    }

    /// <summary>
    /// Stores one part's arrays and returns their indexes. The tuple is matched to the named one in
    /// Encode by position alone, so swapping two ints would still compile. Colour is -1 when the
    /// part has no vertex colours.
    /// </summary>
    private (int, int, int, int, int, int) AddPrimitive(MeshPart part)
    {
        int position = AddVec3(part.Positions, withBounds: true);
        int normal = AddVec3(part.Normals, withBounds: false);
        int uv = AddVec2(part.Uvs);
        // glTF vertex colours are linear; the parts hold display values.
        int colour = part.Colours is { } colours ? AddVec3(colours.Select(DisplayToLinear).ToList(), withBounds: false) : -1;
        int indices = AddIndices(part.Indices, part.Positions.Count);
        int material = _materials.IndexOf(part.Material);
        if (material < 0)
        {
            _materials.Add(part.Material);
            material = _materials.Count - 1;
            // Runs only for a newly added material; the Contains check lets several materials
            // share one embedded image.
            if (part.Material.Texture is { } texture && !_textures.Contains(texture)) _textures.Add(texture);
        }
        return (position, normal, uv, colour, indices, material);
    }

    /// <summary>
    /// Packs vectors as 12 bytes each, without gaps. Bounds are requested for positions because
    /// glTF requires min and max there.
    /// </summary>
    private int AddVec3(List<Vector3> values, bool withBounds)
    {
        var bytes = new byte[values.Count * 12];
        for (int i = 0; i < values.Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12), values[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 4), values[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 8), values[i].Z);
        }
        int view = AddView(bytes, ArrayBuffer);
        // The seeds are the extremes, so the first vector replaces them. For (1, 5, 0) and (-2, 3,
        // 4) the results are min (-2, 3, 0) and max (1, 5, 4).
        var min = values.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var max = values.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        return AddAccessor(view, FloatType, values.Count, "VEC3", withBounds ? new[] { min.X, min.Y, min.Z } : null,
            withBounds ? new[] { max.X, max.Y, max.Z } : null);
    }

    private static Vector3 DisplayToLinear(Vector3 c) => new(DisplayToLinear(c.X), DisplayToLinear(c.Y), DisplayToLinear(c.Z));

    /// <summary>
    /// The sRGB decoding curve: a straight line near black, a power curve above it. 0.5 becomes
    /// about 0.214, while 0 and 1 stay as they are.
    /// </summary>
    private static float DisplayToLinear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private int AddVec2(List<Vector2> values)
    {
        var bytes = new byte[values.Count * 8];
        for (int i = 0; i < values.Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 8), values[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 8 + 4), values[i].Y);
        }
        return AddAccessor(AddView(bytes, ArrayBuffer), FloatType, values.Count, "VEC2", null, null);
    }

    /// <summary>
    /// Uses 16-bit indices when they suffice. At 65535 vertices the highest index is 65534, which
    /// still fits; 65536 vertices would need 65535, which glTF reserves as the restart value, so 32
    /// bits are used.
    /// </summary>
    private int AddIndices(List<int> indices, int vertexCount)
    {
        bool small = vertexCount <= ushort.MaxValue;
        int size = small ? 2 : 4;
        var bytes = new byte[indices.Count * size];
        for (int i = 0; i < indices.Count; i++)
        {
            if (small) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), (ushort)indices[i]);
            else BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)indices[i]);
        }
        return AddAccessor(AddView(bytes, ElementArrayBuffer), small ? UShortType : UIntType, indices.Count, "SCALAR", null, null);
    }

    /// <summary>
    /// Aligns the start of the view to 4 bytes, as float and 32-bit data need. Three 16-bit indices
    /// take 6 bytes, so a view after them starts at 8.
    /// </summary>
    private int AddView(byte[] bytes, int? target)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        // Read after the padding and before the write, and kept in a local because the callback
        // runs when _bin has grown further.
        long offset = _bin.Length;
        _bin.Write(bytes);
        _bufferViews.Add(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("buffer", 0);
            w.WriteNumber("byteOffset", offset);
            w.WriteNumber("byteLength", bytes.Length);
            if (target is { } t) w.WriteNumber("target", t);
            w.WriteEndObject();
        });
        return _bufferViews.Count - 1;
    }

    /// <summary>
    /// No byteOffset is written, since an accessor here has a view to itself and starts at its
    /// first byte.
    /// </summary>
    private int AddAccessor(int view, int componentType, int count, string type, float[]? min, float[]? max)
    {
        _accessors.Add(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("bufferView", view);
            w.WriteNumber("componentType", componentType);
            w.WriteNumber("count", count);
            w.WriteString("type", type);
            if (min != null && max != null)
            {
                WriteFloats(w, "min", min);
                WriteFloats(w, "max", max);
            }
            w.WriteEndObject();
        });
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Children are written as indexes, so the dictionary must cover the whole tree. Identity
    /// rotation and zero translation are omitted because they are the glTF defaults.
    /// </summary>
    private static void WriteNode(Utf8JsonWriter w, ModelNode node, Dictionary<ModelNode, int> index, int mesh)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        if (node.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in node.Children) w.WriteNumberValue(index[child]);
            w.WriteEndArray();
        }
        if (mesh >= 0) w.WriteNumber("mesh", mesh);
        if (node.Rotation != Quaternion.Identity)
            WriteFloats(w, "rotation", new[] { node.Rotation.X, node.Rotation.Y, node.Rotation.Z, node.Rotation.W });
        if (node.Translation != Vector3.Zero)
            WriteFloats(w, "translation", new[] { node.Translation.X, node.Translation.Y, node.Translation.Z });
        w.WriteEndObject();
    }

    private static void WriteMesh(Utf8JsonWriter w, string name, List<(int Position, int Normal, int Uv, int Colour, int Indices, int Material)> primitives)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteStartArray("primitives");
        foreach (var p in primitives)
        {
            w.WriteStartObject();
            w.WriteStartObject("attributes");
            w.WriteNumber("POSITION", p.Position);
            w.WriteNumber("NORMAL", p.Normal);
            w.WriteNumber("TEXCOORD_0", p.Uv);
            if (p.Colour >= 0) w.WriteNumber("COLOR_0", p.Colour);
            w.WriteEndObject();
            w.WriteNumber("indices", p.Indices);
            w.WriteNumber("material", p.Material);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// The texture index is found by name and exists because AddPrimitive registered it. BaseColour
    /// is written unchanged, without the conversion applied to vertex colours.
    /// </summary>
    private void WriteMaterial(Utf8JsonWriter w, MaterialDef material)
    {
        w.WriteStartObject();
        w.WriteString("name", material.Name);
        w.WriteStartObject("pbrMetallicRoughness");
        var c = material.BaseColour;
        WriteFloats(w, "baseColorFactor", new[] { c.X, c.Y, c.Z, c.W });
        if (material.Texture is { } texture)
        {
            w.WriteStartObject("baseColorTexture");
            w.WriteNumber("index", _textures.IndexOf(texture));
            w.WriteEndObject();
        }
        w.WriteNumber("metallicFactor", 0);
        w.WriteNumber("roughnessFactor", 0.9);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Utf8JsonWriter rejects NaN and infinity, so a broken position or rotation surfaces as an
    /// exception here.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter w, string name, float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>The GLB container: 12-byte header, JSON chunk padded with spaces, BIN chunk padded with zeros.</summary>
    private static byte[] Container(byte[] json, byte[] bin)
    {
        // Chunk lengths must be multiples of 4. Spaces are harmless whitespace after the JSON.
        var jsonPadded = Pad(json, (byte)' ');
        var binPadded = Pad(bin, 0);
        using var output = new MemoryStream();
        var word = new byte[4];
        void U32(uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(word, value);
            output.Write(word);
        }
        U32(0x46546C67); // "glTF"
        U32(2);
        // Total file size: file header, two 8-byte chunk headers and the padded chunks. JSON of
        // 101 bytes and 10 bytes of data give 12 + 8 + 104 + 8 + 12 = 144.
        U32((uint)(12 + 8 + jsonPadded.Length + 8 + binPadded.Length));
        U32((uint)jsonPadded.Length);
        U32(0x4E4F534A); // "JSON"
        output.Write(jsonPadded);
        U32((uint)binPadded.Length);
        U32(0x004E4942); // "BIN\0"
        output.Write(binPadded);
        return output.ToArray();
    }

    private static byte[] Pad(byte[] data, byte fill)
    {
        // Rounds up to a multiple of 4: 5 becomes 8, and 8 stays 8.
        int length = (data.Length + 3) & ~3;
        var padded = new byte[length];
        data.CopyTo(padded, 0);
        for (int i = data.Length; i < length; i++) padded[i] = fill;
        return padded;
    }
}
