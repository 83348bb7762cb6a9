/*
 * Feeds malformed PLY, OBJ and model files to their readers and expects a ContentException whose
 * report starts with the right place and whose message names the cause. Text cases are written to
 * a temporary folder and read back from there; the OBJ cases also get material files and pictures
 * that their text may refer to. Model files are built whole first, then damaged in one spot and
 * reopened. The expected line numbers depend on the exact layout of the strings, so adding or
 * removing a header line shifts them.
 */
using System.Buffers.Binary;
using System.Text;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Scan;
using SiteTour.Platform.Scan.Import;
using SiteTour.Tests.Render;

namespace SiteTour.Tests.Scan;

/// <summary>Broken and hostile scans: one problem naming the file and line, never a crash or a huge allocation.</summary>
public sealed class ScanReaderProblemTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private const string PlyHeader = "ply\nformat ascii 1.0\nelement vertex 3\nproperty float x\nproperty float y\nproperty float z\nelement face 1\nproperty list uchar int vertex_indices\nend_header\n";

    /// <summary>
    /// A count too large for the file is reported at its element line (3 for vertices, 7 for
    /// faces), a bad row at its own line. In the binary case the 36 zero bytes are exactly three
    /// vertices of 12 bytes, so the vertex element fits and the face count is what fails.
    /// </summary>
    public static TheoryData<string, string, string> HostilePly => new()
    {
        // file text, the report's start, a word of the message
        { "ply\nformat ascii 1.0\nelement vertex 2000000000\nproperty float x\nproperty float y\nproperty float z\nend_header\n0 0 0\n", "s.ply:3:", "more than the file" },
        { PlyHeader + "0 0 0\n1 0 0\n0 1 0\n3 0 1 7\n", "s.ply:13:", "out of range" },
        { PlyHeader + "0 0 0\nnan 0 0\n0 1 0\n3 0 1 2\n", "s.ply:11:", "not a finite number" },
        { PlyHeader + "0 0 0\n1 0 0\n0 1 0\n200 0 1 2\n", "s.ply:13:", "corners" },
        { PlyHeader + "0 0 0\n1 0\n0 1 0\n3 0 1 2\n", "s.ply:11:", "too few values" },
        { PlyHeader + "0 0 0\n1 0 0\n0 1 0 5\n3 0 1 2\n", "s.ply:12:", "more values" },
        { PlyHeader + "0 0 0\n1 0 0\n", "s.ply:3:", "more than the file" },
        { "ply\nformat ascii 1.0\nelement vertex 1\nproperty float x\nend_header\n0\n", "s.ply:3:", "lacks x, y or z" },
        { "solid cube\nfacet normal 0 0 1\n", "s.ply:1:", "not a PLY file" },
        { "ply\nformat binary_little_endian 1.0\nelement vertex 3\nproperty float x\nproperty float y\nproperty float z\nelement face 400000000\nproperty list uchar int vertex_indices\nend_header\n"
            + new string('\0', 36), "s.ply:7:", "more than the file" },
    };

    [Theory]
    [MemberData(nameof(HostilePly))]
    public void A_hostile_ply_gives_one_problem_at_its_line(string text, string start, string word)
    {
        var path = Path.Combine(_folder.Path, "s.ply");
        File.WriteAllText(path, text);
        var ex = Assert.Throws<ContentException>(() => PlyReader.Read(path, "s.ply"));
        Assert.StartsWith(start, ex.Report);
        Assert.Contains(word, ex.Message);
    }

    [Fact]
    public void A_binary_ply_with_an_index_out_of_range_names_the_face_element()
    {
        var header = "ply\nformat binary_big_endian 1.0\nelement vertex 3\nproperty float x\nproperty float y\nproperty float z\nelement face 1\nproperty list uchar int vertex_indices\nend_header\n";
        var data = new List<byte>(Encoding.ASCII.GetBytes(header));
        // One buffer serves every number, as AddRange copies its bytes into the list before the
        // next write.
        var b = new byte[4];
        foreach (float v in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 })
        {
            BinaryPrimitives.WriteSingleBigEndian(b, v);
            data.AddRange(b);
        }
        // The corner count is a single byte because the header declares the list as "uchar int";
        // the three indices after it take four bytes each.
        data.Add(3);
        // The index type is signed, so -5 reaches the reader as a negative number; a check against
        // the vertex count alone would let it pass.
        foreach (int i in new[] { 0, 1, -5 })
        {
            BinaryPrimitives.WriteInt32BigEndian(b, i);
            data.AddRange(b);
        }
        var path = Path.Combine(_folder.Path, "b.ply");
        File.WriteAllBytes(path, data.ToArray());
        var ex = Assert.Throws<ContentException>(() => PlyReader.Read(path, "b.ply"));
        // Binary data has no lines to point at, so the report gives the header line that declares
        // the faces, then the face's number counted from 0.
        Assert.StartsWith("b.ply:7: face 0: vertex index -5 out of range", ex.Report);
    }

    public static TheoryData<string, string, string> HostileObj => new()
    {
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 9\n", "s.obj:4:", "position 9 out of range" },
        { "v 0 0 0\nv nan 0 0\nv 0 1 0\nf 1 2 3\n", "s.obj:2:", "not a finite number" },
        { "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2/5 3\n", "s.obj:4:", "texture coordinate 5 out of range" },
        { "v 0 0 0\nv 1 0 0\nf 1 2\n", "s.obj:3:", "at least 3 corners" },
        { "mtllib ../../etc/x.mtl\n", "s.obj:1:", ".." },
        { "mtllib huge.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "huge.mtl:2:", "16384" },
        { "mtllib wide.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "wide.mtl:2:", "more than 67108864 pixels" },
        { "mtllib cut.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "cut.mtl:3:", "truncated" },
    };

    [Theory]
    [MemberData(nameof(HostileObj))]
    public void A_hostile_obj_gives_one_problem_at_its_line(string text, string start, string word)
    {
        // All three materials are written for each case; the mtllib line in the case's text
        // decides which one is read.
        File.WriteAllText(Path.Combine(_folder.Path, "huge.mtl"), "newmtl stone\nmap_Kd huge.png\n");
        File.WriteAllBytes(Path.Combine(_folder.Path, "huge.png"), PngClaiming(100_000, 100_000));
        File.WriteAllText(Path.Combine(_folder.Path, "wide.mtl"), "newmtl stone\nmap_Kd wide.png\n");
        // Each side is within 16384, but the product is 134217728 pixels, twice the limit, so this
        // case reaches the area check and not the side check.
        File.WriteAllBytes(Path.Combine(_folder.Path, "wide.png"), PngClaiming(16384, 8192));
        // A real picture with its second half cut off.
        var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[64 * 64 * 3].Select((_, i) => (byte)(i * 7)).ToArray(), 64, 64, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);
        File.WriteAllText(Path.Combine(_folder.Path, "cut.mtl"), "newmtl stone\nKd 1 1 1\nmap_Kd cut.png\n");
        File.WriteAllBytes(Path.Combine(_folder.Path, "cut.png"), png.ToArray()[..(int)(png.Length / 2)]);
        var path = Path.Combine(_folder.Path, "s.obj");
        File.WriteAllText(path, text);
        var ex = Assert.Throws<ContentException>(() => ObjReader.Read(path, "s.obj", null));
        Assert.StartsWith(start, ex.Report);
        Assert.Contains(word, ex.Message);
    }

    /// <summary>A PNG signature and header chunk that claim a size, and no pixels.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        // 8 bytes of signature, 25 for IHDR (length 4, type 4, data 13, checksum 4) and 12 for an
        // empty IEND. Bytes not set below stay zero, the checksums among them.
        var png = new byte[8 + 25 + 12];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        // PNG numbers are big-endian. The width starts at byte 16, after the signature, the chunk
        // length and the chunk type; the height follows at 20.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // Bit depth 8 and colour type 6, which is RGBA.
        png[24] = 8;
        png[25] = 6;
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(33), 0);
        "IEND"u8.CopyTo(png.AsSpan(37));
        return png;
    }

    /// <summary>
    /// A positive number is a distance in bytes from the end of the file. The negative ones are not
    /// offsets but pick a kind of damage in the test: -1 the signature, -2 the length, -3 a texture
    /// level.
    /// </summary>
    public static TheoryData<string, int, string> DamagedModel => new()
    {
        // What is damaged, the byte offset from the end of the file (the tables are last) or 0 for the start, and a word of the report.
        { "signature", -1, "signature" },
        { "last group's error made negative", 28, "error or sphere" },
        { "file cut short", -2, "length" },
        { "texture level's width doubled", -3, "not half" },
    };

    [Theory]
    [MemberData(nameof(DamagedModel))]
    public void A_damaged_model_file_is_refused_when_opened(string damage, int fromEnd, string word)
    {
        var source = ScanFixtures.Relief(24);
        // Painted for the texture case alone: level records are stored at the end of the file, so
        // a picture in the others would move the last group away from the place the error case
        // overwrites.
        if (fromEnd == -3) ScanFixtures.Paint(source, 64);
        string path;
        // The built file is closed at once, before its bytes are read and written over.
        using (var file = ScanFixtures.Build(_folder, source)) path = Path.Combine(_folder.Path, "relief.scan");
        var bytes = File.ReadAllBytes(path);
        // Each branch breaks one thing. In the texture case the levels are 64, 32, 16, 8, 4, 2 and
        // 1 wide; writing 64 over the second makes it as wide as the first instead of half.
        if (fromEnd == -1) bytes[0] = (byte)'X';
        else if (fromEnd == -2) bytes = bytes[..^7];
        // A 64-texel picture has seven levels; the second one's record (its width first) starts six records from the end.
        else if (fromEnd == -3) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(bytes.Length - 6 * ScanLayout.TextureLevelRecordSize), 64);
        // The error of the last group sits 28 bytes before the end (its record is the file's last 32 bytes).
        else BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(bytes.Length - fromEnd), -1f);
        File.WriteAllBytes(path, bytes);
        // Opening alone must throw; no cluster or texture level is read here.
        var ex = Assert.Throws<ContentException>(() => ScanFile.Open(path, "relief.scan"));
        Assert.StartsWith("relief.scan:", ex.Report);
        Assert.Contains(word, ex.Message);
        // The text only labels the case in the test's name; the discard counts as a use of the
        // parameter.
        _ = damage;
    }
}
