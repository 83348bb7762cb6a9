using System.Buffers.Binary;
using System.Numerics;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Takes a scan's triangles as its reader finds them and puts each into the file of the cell its centre lies in,
/// so a cell can later be read back alone. Each triangle is brought into engine space on the way (its winding
/// reversed when the file is mirrored) and, for a scan without normals, added to its corners' normal sums.
/// The files live beside the output but are gone from the folder as soon as they are opened, so nothing is
/// left behind however the import ends, a crash or Ctrl+C included.
/// </summary>
internal sealed class CellTriangleFiles : ITriangleSink, IDisposable
{
    private const int TriangleBytes = 12;
    private readonly FileStream[] _files;
    private readonly long[] _counts;
    private readonly CellPartition _partition;
    private readonly float[] _positions;
    private readonly float[]? _normalSums;
    private readonly bool _reverse;
    private readonly byte[] _record = new byte[TriangleBytes];

    public CellTriangleFiles(string folder, CellPartition partition, float[] positions, float[]? normalSums, bool reverse)
    {
        _partition = partition;
        _positions = positions;
        _normalSums = normalSums;
        _reverse = reverse;
        _files = new FileStream[partition.CellCount];
        _counts = new long[partition.CellCount];
        try
        {
            for (int i = 0; i < _files.Length; i++) _files[i] = OpenUnnamed(folder);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public long Count { get; private set; }

    public int CellCount => _files.Length;

    public long TrianglesIn(int cell) => _counts[cell];

    public bool TryAdd(uint a, uint b, uint c)
    {
        if (_reverse) (b, c) = (c, b);
        var p = _positions;
        var centre = (new Vector3(p[a * 3], p[a * 3 + 1], p[a * 3 + 2]) + new Vector3(p[b * 3], p[b * 3 + 1], p[b * 3 + 2])
            + new Vector3(p[c * 3], p[c * 3 + 1], p[c * 3 + 2])) / 3f;
        int cell = _partition.CellOf(centre);
        if (_counts[cell] >= Array.MaxLength / 3) return false;
        if (_normalSums != null) EngineSpace.AddFace(_normalSums, p, a, b, c);
        BinaryPrimitives.WriteUInt32LittleEndian(_record, a);
        BinaryPrimitives.WriteUInt32LittleEndian(_record.AsSpan(4), b);
        BinaryPrimitives.WriteUInt32LittleEndian(_record.AsSpan(8), c);
        _files[cell].Write(_record);
        _counts[cell]++;
        Count++;
        return true;
    }

    /// <summary>A cell's triangles, three indices each into the scan's vertices.</summary>
    public uint[] Read(int cell)
    {
        var file = _files[cell];
        file.Flush();
        file.Position = 0;
        var indices = new uint[_counts[cell] * 3];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(indices.AsSpan());
        file.ReadExactly(bytes);
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < indices.Length; i++) indices[i] = BinaryPrimitives.ReverseEndianness(indices[i]);
        return indices;
    }

    /// <summary>Drops a cell's file once it is built.</summary>
    public void Release(int cell) => _files[cell].SetLength(0);

    private static FileStream OpenUnnamed(string folder)
    {
        string path = Path.Combine(folder, $".import-{Guid.NewGuid():N}.cell");
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Delete, 1 << 16, FileOptions.DeleteOnClose);
        // On Windows the flag removes the file when the last handle closes, even if the process is killed; on
        // Unix the name can go at once while the open file lives on.
        if (!OperatingSystem.IsWindows()) File.Delete(path);
        return stream;
    }

    public void Dispose()
    {
        foreach (var file in _files) file?.Dispose();
    }
}
