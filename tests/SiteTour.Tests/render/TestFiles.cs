/*
 * Supplies the render tests with input on disk: fixture paths, files written below a given root,
 * and PNG bytes built in memory. Png packs the rows into a zlib stream and wraps it in chunks,
 * each with its length and checksum, so a test knows exactly which pixels a decoder should return.
 * TempFolder provides the root that such files are written to and removes it afterwards.
 */
using System.IO.Compression;
using System.Text;

namespace SiteTour.Tests.Render;

/// <summary>Temp folders, the fixtures and a tiny PNG writer for the picture tests.</summary>
internal static class TestFiles
{
    /// <summary>A file of tests/fixtures, copied beside the test assembly at build time.</summary>
    public static string Fixture(string relative)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "fixtures", relative);
        // Failing here names the absent fixture, instead of letting a test that expects a load
        // error pass for the wrong reason.
        return File.Exists(path) ? path : throw new FileNotFoundException("fixture not found: " + relative, path);
    }

    /// <summary>One of the glTF sample models under tests/fixtures/gltf.</summary>
    public static string Gltf(string relative) => Fixture(Path.Combine("gltf", relative));

    /// <summary>
    /// Creates the parent folders as needed, overwrites an existing file and returns the full path.
    /// </summary>
    public static string Write(string root, string relative, byte[] bytes)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>
    /// GetBytes adds no byte order mark, so the file holds just the encoded text.
    /// </summary>
    public static string Write(string root, string relative, string text) => Write(root, relative, Encoding.UTF8.GetBytes(text));

    /// <summary>An RGBA8 PNG of the given pixels (top row first).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with its filter type; 0 means the bytes follow unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        using var compressed = new MemoryStream();
        // The zlib stream must be disposed before compressed is read, as that writes its remaining
        // data and checksum; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);

        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BigEndian(header, 0, width);
        BigEndian(header, 4, height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        // The checksum covers type and data, while the length written before counts the data
        // alone.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// Writes the highest byte first, as PNG requires: a width of 2 becomes 0, 0, 0, 2.
    /// </summary>
    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            // Bit by bit CRC-32, lowest bit first, with the reversed polynomial; slow but needs no
            // table.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// This property hides the Path class inside the type, hence the full System.IO.Path names.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sitetour-render-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        // A folder that is already gone also raises an IOException, so a second Dispose does
        // nothing.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
