using System.Buffers.Binary;
using System.Numerics;
using Microsoft.Win32.SafeHandles;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan;

/// <summary>
/// An opened multiresolution model file: its tables in memory, its cluster data read on demand (from any
/// thread: reads name their offset, so they share the handle safely). Opening checks every table entry
/// against the file and against each other, so the selection and the streamer can trust them; a cluster's
/// data is checked when read.
/// </summary>
public sealed class ScanFile : IDisposable
{
    private readonly SafeFileHandle _handle;
    private readonly ScanCluster[] _clusters;
    private readonly ScanGroup[] _groups;

    private ScanFile(string displayPath, SafeFileHandle handle, ScanCluster[] clusters, ScanGroup[] groups, Bounds bounds, int sourceTriangles, bool colours)
    {
        DisplayPath = displayPath;
        _handle = handle;
        _clusters = clusters;
        _groups = groups;
        Bounds = bounds;
        SourceTriangles = sourceTriangles;
        HasColours = colours;
        int top = 0;
        for (int i = 0; i < clusters.Length; i++)
            if (clusters[i].Group < 0) top++;
        TopClusters = new int[top];
        top = 0;
        for (int i = 0; i < clusters.Length; i++)
            if (clusters[i].Group < 0) TopClusters[top++] = i;
    }

    public string DisplayPath { get; }

    public IReadOnlyList<ScanCluster> Clusters => _clusters;

    public IReadOnlyList<ScanGroup> Groups => _groups;

    /// <summary>The coarsest clusters, which no group refines away: always in memory.</summary>
    public int[] TopClusters { get; }

    /// <summary>The box around the whole model, in its own space.</summary>
    public Bounds Bounds { get; }

    public int SourceTriangles { get; }

    public bool HasColours { get; }

    public static ScanFile Open(string path, string displayPath)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try { return Read(handle, displayPath); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static ScanFile Read(SafeFileHandle handle, string file)
    {
        long length = RandomAccess.GetLength(handle);
        if (length < ScanLayout.HeaderSize) throw new ContentException(file, 0, "too short to be a multiresolution model");
        var header = new byte[ScanLayout.HeaderSize];
        RandomAccess.Read(handle, header, 0);
        var h = header.AsSpan();
        if (!h[..8].SequenceEqual(ScanLayout.Magic)) throw new ContentException(file, 0, "not a multiresolution model (bad signature)");
        int version = BinaryPrimitives.ReadInt32LittleEndian(h[8..]);
        if (version != ScanLayout.Version) throw new ContentException(file, 0, $"version {version} is not readable here (expected {ScanLayout.Version}); import the scan again");
        bool colours = (BinaryPrimitives.ReadUInt32LittleEndian(h[12..]) & ScanLayout.FlagColours) != 0;
        int clusterCount = BinaryPrimitives.ReadInt32LittleEndian(h[16..]);
        int groupCount = BinaryPrimitives.ReadInt32LittleEndian(h[20..]);
        long tableOffset = BinaryPrimitives.ReadInt64LittleEndian(h[24..]);
        var bounds = new Bounds(ReadVector(h[32..]), ReadVector(h[44..]));
        int sourceTriangles = BinaryPrimitives.ReadInt32LittleEndian(h[56..]);
        if (clusterCount <= 0 || groupCount < 0 || tableOffset < ScanLayout.HeaderSize
            || tableOffset + (long)clusterCount * ScanLayout.ClusterRecordSize + (long)groupCount * ScanLayout.GroupRecordSize != length)
            throw new ContentException(file, 0, $"the header's {clusterCount} clusters and {groupCount} groups do not match the file's length");

        var table = new byte[length - tableOffset];
        RandomAccess.Read(handle, table, tableOffset);
        var clusters = new ScanCluster[clusterCount];
        for (int i = 0; i < clusterCount; i++)
        {
            var s = table.AsSpan(i * ScanLayout.ClusterRecordSize, ScanLayout.ClusterRecordSize);
            clusters[i] = new ScanCluster(
                BinaryPrimitives.ReadInt32LittleEndian(s), BinaryPrimitives.ReadInt32LittleEndian(s[4..]),
                BinaryPrimitives.ReadInt32LittleEndian(s[8..]), BinaryPrimitives.ReadInt32LittleEndian(s[12..]),
                BinaryPrimitives.ReadInt32LittleEndian(s[16..]), BinaryPrimitives.ReadInt64LittleEndian(s[20..]),
                BinaryPrimitives.ReadInt32LittleEndian(s[28..]), new Bounds(ReadVector(s[32..]), ReadVector(s[44..])));
        }
        var groups = new ScanGroup[groupCount];
        int groupTable = clusterCount * ScanLayout.ClusterRecordSize;
        for (int i = 0; i < groupCount; i++)
        {
            var s = table.AsSpan(groupTable + i * ScanLayout.GroupRecordSize, ScanLayout.GroupRecordSize);
            groups[i] = new ScanGroup(
                BinaryPrimitives.ReadInt32LittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), ReadVector(s[8..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[20..]), BinaryPrimitives.ReadInt32LittleEndian(s[24..]),
                BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        }
        ScanTableCheck.Check(clusters, groups, tableOffset, file);
        return new ScanFile(file, handle, clusters, groups, bounds, sourceTriangles, colours);
    }

    /// <summary>Reads clusters first..first+count-1 (consecutive, so one read) as meshes; throws <see cref="ContentException"/> for bad data.</summary>
    public Mesh[] ReadClusters(int first, int count)
    {
        if (count == 0) return Array.Empty<Mesh>();
        long start = _clusters[first].DataOffset;
        var last = _clusters[first + count - 1];
        var data = new byte[checked((int)(last.DataOffset + last.DataLength - start))];
        if (RandomAccess.Read(_handle, data, start) != data.Length) throw new ContentException(DisplayPath, 0, "the file ends inside cluster data");
        var meshes = new Mesh[count];
        for (int i = 0; i < count; i++)
        {
            var c = _clusters[first + i];
            meshes[i] = Decode(data.AsSpan((int)(c.DataOffset - start), c.DataLength), c, first + i);
        }
        return meshes;
    }

    private Mesh Decode(ReadOnlySpan<byte> data, ScanCluster c, int index)
    {
        int v = c.VertexCount, t = c.TriangleCount;
        var positions = new Vector3[v];
        var normals = new Vector3[v];
        var colours = HasColours ? new Color[v] : Array.Empty<Color>();
        for (int i = 0; i < v; i++)
        {
            var p = ReadVector(data[(i * 12)..]);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ContentException(DisplayPath, 0, $"cluster {index}: vertex {i} is not a finite point");
            positions[i] = p;
        }
        int at = v * 12;
        for (int i = 0; i < v; i++)
        {
            var n = new Vector3((sbyte)data[at + i * 4], (sbyte)data[at + i * 4 + 1], (sbyte)data[at + i * 4 + 2]);
            float len = n.Length();
            normals[i] = len > 0 ? n / len : Vector3.UnitY;
        }
        at += v * 4;
        if (HasColours)
            for (int i = 0; i < v; i++)
                colours[i] = new Color(data[at + i * 4] / 255f, data[at + i * 4 + 1] / 255f, data[at + i * 4 + 2] / 255f, data[at + i * 4 + 3] / 255f);
        at += v * 4;
        var indices = new int[t * 3];
        for (int i = 0; i < indices.Length; i++)
        {
            int k = BinaryPrimitives.ReadUInt16LittleEndian(data[(at + i * 2)..]);
            if (k >= v) throw new ContentException(DisplayPath, 0, $"cluster {index}: triangle corner {k} beyond its {v} vertices");
            indices[i] = k;
        }
        return new Mesh { Positions = positions, Normals = normals, Colors = colours, Indices = indices };
    }

    /// <summary>Bytes a decoded cluster holds in memory (what the streaming budget counts).</summary>
    public static long MemoryOf(ScanCluster c) => c.VertexCount * (12L + 12 + 16) + c.TriangleCount * 12L + 256;

    private static Vector3 ReadVector(ReadOnlySpan<byte> s) =>
        new(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));

    public void Dispose() => _handle.Dispose();
}
