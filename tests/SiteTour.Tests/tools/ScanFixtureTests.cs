using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using SharpGLTF.Schema2;
using SiteTour.ScanFixture;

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
