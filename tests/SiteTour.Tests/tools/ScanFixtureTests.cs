using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using SharpGLTF.Schema2;
using SiteTour.ScanFixture;
using SiteTour.Tests.Render;

namespace SiteTour.Tests.Tools;

/// <summary>
/// The generated scan: the PLY holds exactly the asked triangles with in-range indices and the byte size
/// its header declares, and the tiled .glb for the bare benchmark holds the very same triangles in
/// primitives that 16-bit indices can address. Sizes: the smallest grid, an odd count (the last cell has one
/// triangle and the top row is partly filled), and one wider than a tile (tile seams, a ragged last tile).
/// </summary>
public class ScanFixtureTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(1001)]
    [InlineData(140_001)]
    public void PlyAndGlbHoldTheSameTriangles(long triangles)
    {
        var grid = new ReliefGrid(triangles);
        var ply = new MemoryStream();
        PlyFixtureWriter.Write(grid, ply, _ => { });
        var glb = new MemoryStream();
        GlbFixtureWriter.Write(grid, glb, _ => { });

        var fromPly = PlyTriangles(ply.ToArray(), triangles);
        var fromGlb = GlbTriangles(glb.ToArray());
        Assert.Equal(triangles, fromPly.Count);
        Assert.Equal(fromPly.Order().ToList(), fromGlb.Order().ToList());
    }

    [Theory]
    [InlineData(1001)]
    [InlineData(140_001)]
    public void TexturedGlbHoldsTheObjsTrianglesWithTheirTextureCoordinates(long triangles)
    {
        // Tiles stop at the charts' cut lines, so each corner keeps the coordinate of its own chart.
        using var folder = new TempFolder();
        var grid = new ReliefGrid(triangles);
        string obj = Path.Combine(folder.Path, "wall.obj"), glb = Path.Combine(folder.Path, "wall.glb");
        ObjFixtureWriter.Write(grid, obj, 64, _ => { });
        using (var stream = File.Create(glb)) GlbFixtureWriter.Write(grid, stream, _ => { }, "wall.png");

        var model = ModelRoot.Load(glb);
        Assert.Single(model.LogicalImages);
        var fromObj = ObjTriangles(File.ReadAllLines(obj));
        int count = 0;
        foreach (var primitive in model.LogicalMeshes.SelectMany(m => m.Primitives))
        {
            Assert.NotNull(primitive.Material?.FindChannel("BaseColor")?.Texture);
            var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
            var uvs = primitive.GetVertexAccessor("TEXCOORD_0").AsVector2Array();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                count++;
                Assert.True(fromObj.TryGetValue(Key(positions[a], positions[b], positions[c]), out var expected), "a triangle the OBJ does not have");
                var corners = new[] { a, b, c };
                for (int k = 0; k < 3; k++)
                    Assert.True(Vector2.Distance(expected[k], new Vector2(uvs[corners[k]].X, 1f - uvs[corners[k]].Y)) < 1e-5f,
                        $"corner at {positions[corners[k]]}: {uvs[corners[k]]} against the OBJ's {expected[k]}");
            }
        }
        Assert.Equal(fromObj.Count, count);
    }

    /// <summary>Each face of the fixture's OBJ by its corners' positions, with their texture coordinates (v up, as the file has it).</summary>
    private static Dictionary<string, Vector2[]> ObjTriangles(string[] lines)
    {
        static float F(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        var v = new List<Vector3>();
        var vt = new List<Vector2>();
        var result = new Dictionary<string, Vector2[]>();
        foreach (var line in lines)
        {
            var p = line.Split(' ');
            if (p[0] == "v") v.Add(new Vector3(F(p[1]), F(p[2]), F(p[3])));
            else if (p[0] == "vt") vt.Add(new Vector2(F(p[1]), F(p[2])));
            else if (p[0] == "f")
            {
                var ids = p.Skip(1).Select(corner => corner.Split('/').Select(int.Parse).ToArray()).ToArray();
                result.Add(Key(v[ids[0][0] - 1], v[ids[1][0] - 1], v[ids[2][0] - 1]), ids.Select(i => vt[i[1] - 1]).ToArray());
            }
        }
        return result;
    }

    [Fact]
    public void TheSameCountGivesTheSameFile()
    {
        static byte[] Make()
        {
            var s = new MemoryStream();
            PlyFixtureWriter.Write(new ReliefGrid(5000), s, _ => { });
            return s.ToArray();
        }
        Assert.Equal(Make(), Make());
    }

    /// <summary>Each triangle as the text of its three corner positions, read with the header's counts.</summary>
    private static List<string> PlyTriangles(byte[] file, long expected)
    {
        const string end = "end_header\n";
        int headerLength = Encoding.ASCII.GetString(file).IndexOf(end, StringComparison.Ordinal) + end.Length;
        var header = Encoding.ASCII.GetString(file, 0, headerLength).Split('\n');
        long Count(string element) => long.Parse(header.Single(l => l.StartsWith("element " + element + " ", StringComparison.Ordinal)).Split(' ')[2]);
        long vertices = Count("vertex"), faces = Count("face");
        Assert.Equal(expected, faces);
        // float xyz, float normal, uchar rgb; a uchar count and three ints per triangle.
        Assert.Equal(headerLength + vertices * 27 + faces * 13, file.Length);
        var span = file.AsSpan(headerLength);
        var body = new ArraySegment<byte>(file, headerLength, file.Length - headerLength);
        Vector3 Position(int v) => new(
            BinaryPrimitives.ReadSingleLittleEndian(body.AsSpan(v * 27)),
            BinaryPrimitives.ReadSingleLittleEndian(body.AsSpan(v * 27 + 4)),
            BinaryPrimitives.ReadSingleLittleEndian(body.AsSpan(v * 27 + 8)));
        var result = new List<string>();
        int at = (int)(vertices * 27);
        for (long f = 0; f < faces; f++, at += 13)
        {
            Assert.Equal(3, span[at]);
            int a = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 1)..]);
            int b = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 5)..]);
            int c = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 9)..]);
            Assert.All(new[] { a, b, c }, i => Assert.InRange(i, 0, (int)vertices - 1));
            result.Add(Key(Position(a), Position(b), Position(c)));
        }
        return result;
    }

    /// <summary>Every primitive's triangles, read by an independent glTF reader (which also checks the accessors' bounds).</summary>
    private static List<string> GlbTriangles(byte[] file)
    {
        var model = ModelRoot.ReadGLB(new MemoryStream(file));
        var result = new List<string>();
        foreach (var primitive in model.LogicalMeshes.SelectMany(m => m.Primitives))
        {
            var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
            Assert.True(positions.Count <= 65536, $"{positions.Count} vertices in one primitive");
            Assert.Equal(positions.Count, primitive.GetVertexAccessor("COLOR_0").Count);
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
                result.Add(Key(positions[a], positions[b], positions[c]));
        }
        return result;
    }

    private static string Key(Vector3 a, Vector3 b, Vector3 c) => FormattableString.Invariant($"{a:R}|{b:R}|{c:R}");
}
