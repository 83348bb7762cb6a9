/*
 * Turns the text of an OBJ model into one SourceMesh: a single pass over the lines gathers the
 * data, and a second stage settles how colour is carried. Read fills parallel lists per position,
 * corner and triangle, while Resolve checks indices and ReadMaterials and ReadPicture load what
 * the statements name. Texturing then picks the path: a texture leads to KeepTexture, which splits
 * vertices, and null leads to Bake, which colours the mesh as it stands. Texturing may append
 * coordinates and redirect corners, so it must run after v is turned over and before KeepTexture
 * reads those lists.
 */
using System.Globalization;
using System.Numerics;
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Reads an OBJ scan: positions (with the common "v x y z r g b" colour extension), texture coordinates,
/// normals and faces (polygons fanned, negative indices counted back), and the materials of its .mtl files
/// (diffuse colour and map_Kd picture). A model whose textured faces have a texture coordinate at every
/// corner keeps its texture: its one picture, or its several pictures packed into one (<see cref="TextureAtlas"/>,
/// within the size cap), as a vertex for each distinct position and coordinate, so the seams of the picture's
/// layout survive as vertices that share a position. Any other textured model (and one whose several pictures
/// repeat across faces) has its texture colour sampled at each face corner and averaged per position, with a
/// warning saying why. OBJ counts v from the picture's bottom row; it is turned to count from the top, as the engine's
/// pictures do. Files a model names must lie in its folder or below. Every problem is one
/// <see cref="ContentException"/> at its file and line.
/// </summary>
public static class ObjReader
{
    private sealed record ObjMaterial(Color Color, Texture? Texture);

    /// <summary>
    /// The lists must grow in step: each position has three floats, three colour bytes and one
    /// normal sum, and each triangle has three indices, three corner coordinates and one material.
    /// Later code finds a corner's triangle as c / 3 and a position's colour at p * 3, so an entry
    /// left out would shift everything after it.
    /// </summary>
    public static SourceMesh Read(string path, string file, Action<string>? warn, int maxTextureSide = TexturePyramid.DefaultMaxSide)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var positions = new List<float>();
        var vertexColours = new List<byte>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var indices = new List<uint>();
        var materials = new Dictionary<string, ObjMaterial>();
        // Pictures by full path: materials naming the same file share one picture (and one cell when packed).
        var pictures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        // Per position: the normal of its corners, summed.
        var normalSum = new List<Vector3>();
        // Per corner its texture coordinate (-1 for none), per triangle its material (null for none).
        var cornerUvs = new List<int>();
        var faceMaterials = new List<ObjMaterial?>();
        ObjMaterial? current = null;
        bool anyColour = false, warnedUnknown = false;
        // Three ints per corner: position, texture coordinate, normal. It is allocated once,
        // outside the loop, because stack memory is given back only when the method returns; a
        // buffer per face would exhaust the stack on a large scan.
        Span<int> corners = stackalloc int[PlyReader.MaxFaceCorners * 3];
        int line = 0;
        foreach (var raw in File.ReadLines(path))
        {
            line++;
            var text = raw.AsSpan().Trim();
            if (text.IsEmpty || text[0] == '#') continue;
            var fields = new Fields(text, file, line);
            var key = fields.Word();
            switch (key)
            {
                case "v":
                    {
                        for (int k = 0; k < 3; k++) positions.Add(fields.Finite());
                        // A colour is all three numbers or none: once a fourth number is there,
                        // Finite throws if the fifth or sixth is missing. Positions without a
                        // colour get white, which leaves the material's colour unchanged when the
                        // two are multiplied.
                        if (fields.More)
                        {
                            for (int k = 0; k < 3; k++) vertexColours.Add((byte)MathF.Round(System.Math.Clamp(fields.Finite(), 0, 1) * 255));
                            anyColour = true;
                        }
                        else { vertexColours.Add(255); vertexColours.Add(255); vertexColours.Add(255); }
                        normalSum.Add(Vector3.Zero);
                        break;
                    }
                case "vt":
                    // A lone u is allowed and v is then 0. Arguments are evaluated left to right,
                    // so u is read before v.
                    uvs.Add(new Vector2(fields.Finite(), fields.More ? fields.Finite() : 0));
                    break;
                case "vn":
                    normals.Add(new Vector3(fields.Finite(), fields.Finite(), fields.Finite()));
                    break;
                case "f":
                    {
                        int count = 0;
                        while (fields.More)
                        {
                            // Checked before the corner is stored, since the buffer has room for
                            // exactly this many.
                            if (count == PlyReader.MaxFaceCorners) throw new ContentException(file, line, $"a face of more than {PlyReader.MaxFaceCorners} corners");
                            var corner = fields.Word();
                            var parts = corner.Split('/');
                            // The forms are "p", "p/t", "p//n" and "p/t/n". In "3//7" the middle
                            // part is empty, so the coordinate becomes -1 and the normal is still
                            // read. The counts are those reached so far, so a face can name only
                            // what stands above it.
                            corners[count * 3] = Resolve(parts[0], positions.Count / 3, "position", file, line);
                            corners[count * 3 + 1] = parts.Length > 1 && parts[1].Length > 0 ? Resolve(parts[1], uvs.Count, "texture coordinate", file, line) : -1;
                            corners[count * 3 + 2] = parts.Length > 2 && parts[2].Length > 0 ? Resolve(parts[2], normals.Count, "normal", file, line) : -1;
                            count++;
                        }
                        if (count < 3) throw new ContentException(file, line, $"a face needs at least 3 corners, this one has {count}");
                        // Normals are summed per polygon corner, before the fan is cut. Summing
                        // per triangle would count the first corner of a quad twice.
                        for (int i = 0; i < count; i++)
                            if (corners[i * 3 + 2] >= 0) normalSum[corners[i * 3]] += normals[corners[i * 3 + 2]];
                        // Fans the polygon around its first corner, keeping the way round: corners
                        // 0 1 2 3 give (0, 1, 2) and (0, 2, 3), so n corners make n - 2 triangles.
                        for (int i = 2; i < count; i++)
                        {
                            indices.Add((uint)corners[0]);
                            indices.Add((uint)corners[(i - 1) * 3]);
                            indices.Add((uint)corners[i * 3]);
                            cornerUvs.Add(corners[1]);
                            cornerUvs.Add(corners[(i - 1) * 3 + 1]);
                            cornerUvs.Add(corners[i * 3 + 1]);
                            faceMaterials.Add(current);
                        }
                        break;
                    }
                case "mtllib":
                    // A name defined again replaces the earlier entry for later usemtl statements;
                    // faces already read keep the material object they were given.
                    foreach (var (name, material) in ReadMaterials(folder, fields.Rest(), file, line, pictures, warn)) materials[name] = material;
                    break;
                case "usemtl":
                    {
                        var name = fields.Rest();
                        if (!materials.TryGetValue(name, out current))
                        {
                            warn?.Invoke($"{file}:{line}: no material '{ProblemText.Cap(name)}' in the model's material files; drawn white");
                            current = null;
                        }
                        break;
                    }
                // Objects, groups, smoothing and lines carry nothing a scan needs.
                case "o" or "g" or "s" or "l" or "p":
                    break;
                default:
                    // Only the first unknown statement is reported, so a file full of them gives
                    // one warning.
                    if (!warnedUnknown) warn?.Invoke($"{file}:{line}: statement '{ProblemText.Cap(key)}' passed over");
                    warnedUnknown = true;
                    break;
            }
        }
        if (indices.Count == 0) throw new ContentException(file, line, "the file holds no faces");
        // OBJ's v runs up from the picture's bottom row.
        for (int i = 0; i < uvs.Count; i++) uvs[i] = new Vector2(uvs[i].X, 1f - uvs[i].Y);
        int n = positions.Count / 3;
        var normalData = new float[n * 3];
        for (int v = 0; v < n; v++)
        {
            var nv = normalSum[v];
            // A position whose corners named no normal, or whose normals cancel out, has a zero
            // sum. Normalising that would give NaN, so it points up instead.
            nv = nv.LengthSquared() > 0 ? Vector3.Normalize(nv) : Vector3.UnitY;
            normalData[v * 3] = nv.X; normalData[v * 3 + 1] = nv.Y; normalData[v * 3 + 2] = nv.Z;
        }
        // If the file has no vn statement at all, the normals stay empty rather than all pointing
        // up, which lets KeepTexture compute them from the triangles.
        var mesh = new SourceMesh { Positions = positions.ToArray(), Normals = normals.Count > 0 ? normalData : Array.Empty<float>(), Indices = indices.ToArray() };
        var texture = Texturing(faceMaterials, uvs, cornerUvs, file, maxTextureSide, warn);
        if (texture != null) return KeepTexture(mesh, texture, uvs, cornerUvs, faceMaterials, vertexColours);
        // Without vertex colours or materials there is nothing to bake, and Bake then leaves the
        // mesh's colours alone.
        Bake(mesh, uvs, cornerUvs, faceMaterials, vertexColours, anyColour || materials.Count > 0);
        return mesh;
    }

    /// <summary>
    /// The texture the scan keeps: its one picture, or its pictures packed into one (its faces' texture coordinates
    /// then moved into their picture's cell), or null, with a warning when pictures are baked instead.
    /// </summary>
    private static Texture? Texturing(List<ObjMaterial?> faceMaterials, List<Vector2> uvs, List<int> cornerUvs, string file, int maxSide, Action<string>? warn)
    {
        // Compared by reference: two materials share a cell when they hold the same picture
        // object, which the path table filled by ReadPicture provides. The value is the cell
        // number, in order of first use.
        var cells = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        var pictures = new List<Texture?>();
        bool untextured = false, missingUv = false, repeating = false;
        for (int f = 0; f < faceMaterials.Count; f++)
        {
            // A face with no material and a face whose material has no picture both count as
            // untextured.
            if (faceMaterials[f]?.Texture is not { } t)
            {
                untextured = true;
                continue;
            }
            if (cells.TryAdd(t, pictures.Count)) pictures.Add(t);
            for (int k = 0; k < 3; k++)
            {
                int uv = cornerUvs[f * 3 + k];
                if (uv < 0) missingUv = true;
                else if (!TextureAtlas.Fits(uvs[uv])) repeating = true;
            }
        }
        if (pictures.Count == 0) return null;
        // A single picture is kept without packing, even where coordinates repeat, because they
        // are used unchanged. One untextured face is enough to need packing, since that face needs
        // a white cell to point at.
        if (pictures.Count == 1 && !untextured && !missingUv) return pictures[0];
        var atlas = TextureAtlas.PackOrBake(pictures, untextured, missingUv ? "some face corners have no texture coordinate" : null, repeating, maxSide, file, warn);
        // Up to here neither uvs nor cornerUvs has been changed, so Bake can still use them as
        // they were read.
        if (atlas == null) return null;
        // A coordinate becomes one per picture that uses it; untextured corners all point at the white cell's middle.
        var moved = new Dictionary<long, int>();
        int white = -1;
        // New coordinates are appended and the old ones left in place, because another corner may
        // still need the old value for a different picture. Each corner is visited once, so none
        // is mapped twice.
        for (int c = 0; c < cornerUvs.Count; c++)
        {
            if (faceMaterials[c / 3]?.Texture is not { } t)
            {
                if (white < 0)
                {
                    white = uvs.Count;
                    uvs.Add(atlas.Map(pictures.Count - 1, new Vector2(0.5f)));
                }
                cornerUvs[c] = white;
                continue;
            }
            // Relies on each textured corner having a coordinate; -1 would fail at the lookup
            // below. The key holds the cell in the upper 32 bits and the coordinate in the lower:
            // coordinate 5 used with cells 0 and 2 has two keys and gets two new entries.
            int cell = cells[t], uv = cornerUvs[c];
            long key = ((long)cell << 32) | (uint)uv;
            if (!moved.TryGetValue(key, out int at))
            {
                at = uvs.Count;
                uvs.Add(atlas.Map(cell, uvs[uv]));
                moved[key] = at;
            }
            cornerUvs[c] = at;
        }
        warn?.Invoke(atlas.Describe(file, cells.Count, untextured));
        return atlas.Texture;
    }

    /// <summary>One vertex per distinct position and texture coordinate; colour is the material's and the vertex's, the picture drawn on top.</summary>
    private static SourceMesh KeepTexture(SourceMesh mesh, Texture texture, List<Vector2> uvs, List<int> cornerUvs, List<ObjMaterial?> faceMaterials, List<byte> vertexColours)
    {
        // Keyed by position in the upper 32 bits and coordinate index in the lower. It is the
        // index that counts, not the value: two vt lines with equal numbers still make two
        // vertices.
        var wedges = new Dictionary<long, uint>();
        var positions = new List<float>();
        var normals = new List<float>();
        var uvData = new List<float>();
        var colourSum = new List<Vector4>();
        var positionOf = new List<uint>();
        var firstAt = new Dictionary<uint, uint>();
        var indices = mesh.Indices;
        // Normals per position, before the split: both sides of a seam then shade alike.
        if (!mesh.HasNormals) mesh.Normals = EngineSpace.ComputeNormals(mesh);
        bool haveNormals = true;
        // Vertices are numbered in the order corners first need them, and the index array is
        // rewritten in place, each position index being read before it is replaced. Positions no
        // face uses get no vertex.
        for (int c = 0; c < indices.Length; c++)
        {
            uint p = indices[c];
            int t = cornerUvs[c];
            long key = ((long)p << 32) | (uint)t;
            if (!wedges.TryGetValue(key, out uint v))
            {
                v = (uint)colourSum.Count;
                wedges[key] = v;
                for (int k = 0; k < 3; k++) positions.Add(mesh.Positions[p * 3 + k]);
                if (haveNormals) for (int k = 0; k < 3; k++) normals.Add(mesh.Normals[p * 3 + k]);
                uvData.Add(uvs[t].X);
                uvData.Add(uvs[t].Y);
                colourSum.Add(Vector4.Zero);
                // The first vertex made at a position stands for all later ones there. If position
                // 7 is met with coordinate 2 and then 9, making vertices 0 and 1, both get 0 in
                // positionOf, so the seam can still be recognised as one point.
                if (!firstAt.TryGetValue(p, out uint first)) firstAt[p] = first = v;
                positionOf.Add(first);
            }
            var colour = faceMaterials[c / 3]?.Color ?? Color.White;
            colourSum[(int)v] += new Vector4(colour.R, colour.G, colour.B, colour.A);
            indices[c] = v;
        }
        var colours = new byte[colourSum.Count * 4];
        // The upper half of the key gives back the original position, needed because vertexColours
        // is still in the file's numbering.
        foreach (var (key, v) in wedges)
        {
            int p = (int)(key >> 32);
            var sum = colourSum[(int)v];
            // Dividing by the summed alpha averages the corners: opaque red (1, 0, 0, 1) plus
            // opaque white (1, 1, 1, 1) is (2, 1, 1, 2), giving (1, 0.5, 0.5, 1). A vertex exists
            // only because a corner asked for it, so the sum has at least one term.
            var c = sum / sum.W * new Vector4(vertexColours[p * 3] / 255f, vertexColours[p * 3 + 1] / 255f, vertexColours[p * 3 + 2] / 255f, 1f);
            WriteColour(colours, (int)v, c);
        }
        return new SourceMesh
        {
            Positions = positions.ToArray(), Normals = normals.ToArray(), Colors = colours, Indices = indices,
            UVs = uvData.ToArray(), Texture = texture, PositionOf = positionOf.ToArray(),
        };
    }

    /// <summary>Material colour, picture colour at each corner and vertex colour, averaged per position.</summary>
    private static void Bake(SourceMesh mesh, List<Vector2> uvs, List<int> cornerUvs, List<ObjMaterial?> faceMaterials, List<byte> vertexColours, bool coloured)
    {
        if (!coloured) return;
        int n = mesh.VertexCount;
        var colourSum = new Vector4[n];
        var indices = mesh.Indices;
        // Vertices are not split here, so a position on a seam blends the picture colours from
        // both sides. A corner without a coordinate adds its material's colour alone.
        for (int c = 0; c < indices.Length; c++)
        {
            var material = faceMaterials[c / 3];
            var colour = material?.Color ?? Color.White;
            if (material?.Texture is { } texture && cornerUvs[c] >= 0) colour *= TextureSampler.Sample(texture, uvs[cornerUvs[c]]);
            colourSum[indices[c]] += new Vector4(colour.R, colour.G, colour.B, colour.A);
        }
        var colours = new byte[n * 4];
        for (int v = 0; v < n; v++)
        {
            var sum = colourSum[v];
            // A position no face uses has a zero sum; it takes white instead of dividing by zero,
            // and so shows its plain vertex colour.
            var material = sum.W > 0 ? sum / sum.W : Vector4.One;
            WriteColour(colours, v, material * new Vector4(vertexColours[v * 3] / 255f, vertexColours[v * 3 + 1] / 255f, vertexColours[v * 3 + 2] / 255f, 1f));
        }
        mesh.Colors = colours;
    }

    /// <summary>
    /// Four bytes per vertex, in the order red, green, blue, alpha.
    /// </summary>
    private static void WriteColour(byte[] colours, int v, Vector4 c)
    {
        colours[v * 4] = ToByte(c.X);
        colours[v * 4 + 1] = ToByte(c.Y);
        colours[v * 4 + 2] = ToByte(c.Z);
        colours[v * 4 + 3] = ToByte(c.W);
    }

    /// <summary>
    /// Clamped first, because a Kd value may lie outside 0 to 1 and the cast to a byte would not
    /// limit it.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(System.Math.Clamp(v, 0, 1) * 255);

    /// <summary>
    /// Turns an OBJ number into a zero-based index. OBJ counts from 1, so 1 gives 0, and 0 itself
    /// is refused; negative numbers count back from the latest entry, so with 4 entries -1 gives 3
    /// and -4 gives 0, while -5 is out of range.
    /// </summary>
    private static int Resolve(string text, int count, string what, string file, int line)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) || i == 0)
            throw new ContentException(file, line, $"'{ProblemText.Cap(text)}' is not a {what} number");
        int index = i > 0 ? i - 1 : count + i;
        if (index < 0 || index >= count)
            throw new ContentException(file, line, $"{what} {i} out of range (there are {count} so far)");
        return index;
    }

    /// <summary>
    /// Reads one material file into name and material pairs, in file order. A missing file only
    /// warns and gives no materials, but a path that SafePath refuses is an error, reported at the
    /// mtllib line of the model. Problems inside the material file carry that file's name and line.
    /// </summary>
    private static IEnumerable<(string, ObjMaterial)> ReadMaterials(string folder, string name, string file, int line,
        Dictionary<string, Texture> pictures, Action<string>? warn)
    {
        string path;
        try { path = SafePath.Combine(folder, name); }
        catch (ContentException ex) { throw new ContentException(file, line, ex.Message); }
        if (!File.Exists(path))
        {
            warn?.Invoke($"{file}:{line}: no material file '{ProblemText.Cap(name)}'; drawn white");
            return Array.Empty<(string, ObjMaterial)>();
        }
        var found = new List<(string, ObjMaterial)>();
        string? material = null;
        var colour = Color.White;
        Texture? texture = null;
        int at = 0;
        foreach (var raw in File.ReadLines(path))
        {
            at++;
            var text = raw.AsSpan().Trim();
            if (text.IsEmpty || text[0] == '#') continue;
            var fields = new Fields(text, name, at);
            switch (fields.Word())
            {
                case "newmtl":
                    // A material is complete only when the next one starts or the file ends, so Kd
                    // and map_Kd may come in either order. The same step after the loop stores the
                    // last one; without it that material would be lost.
                    if (material != null) found.Add((material, new ObjMaterial(colour, texture)));
                    material = fields.Rest();
                    colour = Color.White;
                    texture = null;
                    break;
                case "Kd":
                    colour = new Color(fields.Finite(), fields.Finite(), fields.Finite());
                    break;
                case "map_Kd":
                    // Picture names are resolved from the material file's own folder, which may
                    // lie below the model's.
                    texture = ReadPicture(Path.GetDirectoryName(path)!, fields.Rest(), name, at, pictures);
                    break;
            }
        }
        if (material != null) found.Add((material, new ObjMaterial(colour, texture)));
        return found;
    }

    /// <summary>
    /// Decodes each picture once per path and hands out the same object afterwards, which Texturing
    /// depends on to recognise shared pictures. Unlike a missing material file, a missing picture
    /// stops the import: the IOException becomes a problem at the map_Kd line.
    /// </summary>
    private static Texture ReadPicture(string folder, string name, string file, int line, Dictionary<string, Texture> pictures)
    {
        try
        {
            var path = SafePath.Combine(folder, name);
            if (!pictures.TryGetValue(path, out var picture))
                pictures[path] = picture = PictureDecoder.Decode(File.ReadAllBytes(path), name, TexturePyramid.MaxSourcePixels);
            return picture;
        }
        catch (ContentException ex) { throw new ContentException(file, line, ex.Report); }
        catch (IOException ex) { throw new ContentException(file, line, $"cannot read '{ProblemText.Cap(name)}': {ex.Message}"); }
    }

    /// <summary>The words of one statement.</summary>
    private ref struct Fields(ReadOnlySpan<char> text, string file, int line)
    {
        /// <summary>
        /// What is left of the line. Word, Rest and Finite each consume from it, so the order of
        /// calls is the order of the fields, and a copy of the struct would advance separately.
        /// </summary>
        private ReadOnlySpan<char> _rest = text;

        public readonly bool More => !_rest.Trim().IsEmpty;

        /// <summary>
        /// Takes the text up to the next space or tab. At the end of the line it gives an empty
        /// string rather than failing, so callers that need a word check More first.
        /// </summary>
        public string Word()
        {
            _rest = _rest.TrimStart();
            int end = _rest.IndexOfAny(' ', '\t');
            if (end < 0) end = _rest.Length;
            var word = _rest[..end].ToString();
            _rest = _rest[end..];
            return word;
        }

        /// <summary>
        /// Takes everything left as one name, so names may contain spaces, and throws if nothing is
        /// there.
        /// </summary>
        public string Rest()
        {
            var rest = _rest.Trim().ToString();
            _rest = default;
            if (rest.Length == 0) throw new ContentException(file, line, "a name is missing");
            return rest;
        }

        /// <summary>
        /// Reads the next number with a point as the decimal mark, whatever the system's culture.
        /// NaN, infinities and sizes above 1e12 are refused.
        /// </summary>
        public float Finite()
        {
            if (!More) throw new ContentException(file, line, "too few numbers");
            var word = Word();
            if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || MathF.Abs(v) > 1e12f)
                throw new ContentException(file, line, $"'{ProblemText.Cap(word)}' is not a finite number");
            return v;
        }
    }
}
