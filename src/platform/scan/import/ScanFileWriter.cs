using System.Buffers.Binary;
using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Writes a .scan file front to back: cluster data as it is made, the tables when the build is done, the
/// header last. The file is written under a temporary name and moved into place only when complete, so an
/// interrupted import never leaves a file that looks whole.
/// </summary>
public sealed class ScanFileWriter : IDisposable
{
    private readonly string _path;
    private readonly string _partial;
    private readonly FileStream _stream;
    private readonly List<ScanCluster> _clusters = new();
    private readonly List<ScanGroup> _groups = new();
    private readonly List<ScanTextureLevel> _textureLevels = new();
    private bool _done;

    public ScanFileWriter(string path)
    {
        _path = path;
        _partial = PartialPathOf(path);
        _stream = new FileStream(_partial, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        _stream.Write(new byte[ScanLayout.HeaderSize]);
    }

    /// <summary>The name a file is written under until it is complete.</summary>
    public static string PartialPathOf(string path) => path + ".partial";

    /// <summary>Where the finished file goes.</summary>
    public string OutputPath => _path;

    public int ClusterCount => _clusters.Count;

    public int GroupCount => _groups.Count;

    public long BytesWritten => _stream.Position;

    /// <summary>Adds a group; its member range is filled in from the clusters at the end.</summary>
    public int AddGroup(int level, float error, Vector3 center, float radius)
    {
        _groups.Add(new ScanGroup(level, error, center, radius, 0, 0));
        return _groups.Count - 1;
    }

    /// <summary>Appends one cluster's data block (made by <see cref="EncodeCluster"/>); returns its index.</summary>
    public int AddCluster(int level, int group, int source, byte[] data, int vertices, int triangles, Bounds box)
    {
        _clusters.Add(new ScanCluster(level, group, source, vertices, triangles, _stream.Position, data.Length, box));
        _stream.Write(data);
        return _clusters.Count - 1;
    }

    /// <summary>Appends one texture level (RGBA8, top row first), after every cluster; levels go largest first.</summary>
    public void AddTextureLevel(int width, int height, byte[] pixels)
    {
        _textureLevels.Add(new ScanTextureLevel(width, height, _stream.Position, pixels.Length));
        _stream.Write(pixels);
    }

    /// <summary>The data block of a cluster: vertices in local order, indices into them; <paramref name="uvs"/> empty for a model without a texture.</summary>
    public static byte[] EncodeCluster(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colours, ReadOnlySpan<float> uvs, ReadOnlySpan<ushort> indices)
    {
        int v = positions.Length / 3, t = indices.Length / 3;
        bool withUvs = uvs.Length > 0;
        if (withUvs && uvs.Length != v * 2) throw new ArgumentException("two texture coordinates a vertex", nameof(uvs));
        var data = new byte[ScanLayout.DataLength(v, t, withUvs)];
        var span = data.AsSpan();
        for (int i = 0; i < v * 3; i++) BinaryPrimitives.WriteSingleLittleEndian(span[(i * 4)..], positions[i]);
        int at = v * 12;
        for (int i = 0; i < v; i++)
        {
            for (int k = 0; k < 3; k++) data[at + i * 4 + k] = (byte)(sbyte)System.Math.Clamp(MathF.Round(normals[i * 3 + k] * 127f), -127, 127);
        }
        at += v * 4;
        if (colours.Length == v * 4) colours.CopyTo(span[at..]);
        else span.Slice(at, v * 4).Fill(255);
        at += v * 4;
        for (int i = 0; i < uvs.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(span[(at + i * 4)..], uvs[i]);
        at += uvs.Length * 4;
        for (int i = 0; i < indices.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(span[(at + i * 2)..], indices[i]);
        return data;
    }

    /// <summary>
    /// Writes the tables and header and moves the file into place. <paramref name="texelsPerUnit"/> is the
    /// texture's density on its largest level (for a model whose clusters carry texture coordinates).
    /// </summary>
    public void Finish(Bounds bounds, long sourceTriangles, bool colours, bool textureCoordinates = false, float texelsPerUnit = 0)
    {
        if (textureCoordinates != _textureLevels.Count > 0) throw new InvalidOperationException("texture coordinates need a texture, and a texture needs them");
        PutGroupsInLevelOrder();
        FillRanges();
        long tableOffset = _stream.Position;
        var record = new byte[System.Math.Max(ScanLayout.ClusterRecordSize, ScanLayout.GroupRecordSize)];
        foreach (var c in _clusters)
        {
            var s = record.AsSpan(0, ScanLayout.ClusterRecordSize);
            BinaryPrimitives.WriteInt32LittleEndian(s, c.Level);
            BinaryPrimitives.WriteInt32LittleEndian(s[4..], c.Group);
            BinaryPrimitives.WriteInt32LittleEndian(s[8..], c.Source);
            BinaryPrimitives.WriteInt32LittleEndian(s[12..], c.VertexCount);
            BinaryPrimitives.WriteInt32LittleEndian(s[16..], c.TriangleCount);
            BinaryPrimitives.WriteInt64LittleEndian(s[20..], c.DataOffset);
            BinaryPrimitives.WriteInt32LittleEndian(s[28..], c.DataLength);
            WriteVector(s[32..], c.Box.Min);
            WriteVector(s[44..], c.Box.Max);
            _stream.Write(s);
        }
        foreach (var g in _groups)
        {
            var s = record.AsSpan(0, ScanLayout.GroupRecordSize);
            BinaryPrimitives.WriteInt32LittleEndian(s, g.Level);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], g.Error);
            WriteVector(s[8..], g.Center);
            BinaryPrimitives.WriteSingleLittleEndian(s[20..], g.Radius);
            BinaryPrimitives.WriteInt32LittleEndian(s[24..], g.FirstMember);
            BinaryPrimitives.WriteInt32LittleEndian(s[28..], g.MemberCount);
            _stream.Write(s);
        }
        if (textureCoordinates)
        {
            var t = record.AsSpan(0, ScanLayout.TextureHeaderSize);
            BinaryPrimitives.WriteInt32LittleEndian(t, _textureLevels.Count);
            BinaryPrimitives.WriteSingleLittleEndian(t[4..], texelsPerUnit);
            _stream.Write(t);
            foreach (var l in _textureLevels)
            {
                var s = record.AsSpan(0, ScanLayout.TextureLevelRecordSize);
                BinaryPrimitives.WriteInt32LittleEndian(s, l.Width);
                BinaryPrimitives.WriteInt32LittleEndian(s[4..], l.Height);
                BinaryPrimitives.WriteInt64LittleEndian(s[8..], l.DataOffset);
                BinaryPrimitives.WriteInt64LittleEndian(s[16..], l.DataLength);
                _stream.Write(s);
            }
        }
        var header = new byte[ScanLayout.HeaderSize];
        var h = header.AsSpan();
        ScanLayout.Magic.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], ScanLayout.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], (colours ? ScanLayout.FlagColours : 0)
            | (textureCoordinates ? ScanLayout.FlagTextureCoordinates | ScanLayout.FlagTexture : 0));
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], _clusters.Count);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], _groups.Count);
        BinaryPrimitives.WriteInt64LittleEndian(h[24..], tableOffset);
        WriteVector(h[32..], bounds.Min);
        WriteVector(h[44..], bounds.Max);
        BinaryPrimitives.WriteInt32LittleEndian(h[56..], (int)System.Math.Min(sourceTriangles, int.MaxValue));
        _stream.Position = 0;
        _stream.Write(header);
        _stream.Flush(flushToDisk: true);
        _stream.Dispose();
        File.Move(_partial, _path, overwrite: true);
        _done = true;
    }

    /// <summary>
    /// Renumbers the groups level by level (in the order they were added within a level): a build that makes its
    /// parts' lower levels one part after another adds groups of a level after groups of the next.
    /// </summary>
    private void PutGroupsInLevelOrder()
    {
        var order = Enumerable.Range(0, _groups.Count).OrderBy(g => _groups[g].Level).ToArray();
        var renumbered = new int[order.Length];
        for (int i = 0; i < order.Length; i++) renumbered[order[i]] = i;
        var groups = order.Select(g => _groups[g]).ToList();
        _groups.Clear();
        _groups.AddRange(groups);
        for (int i = 0; i < _clusters.Count; i++)
        {
            var c = _clusters[i];
            _clusters[i] = c with { Group = c.Group < 0 ? -1 : renumbered[c.Group], Source = c.Source < 0 ? -1 : renumbered[c.Source] };
        }
    }

    private void FillRanges()
    {
        for (int i = 0; i < _clusters.Count; i++)
        {
            var c = _clusters[i];
            if (c.Group >= 0)
            {
                var g = _groups[c.Group];
                _groups[c.Group] = g.MemberCount == 0 ? g with { FirstMember = i, MemberCount = 1 } : g with { MemberCount = g.MemberCount + 1 };
            }
        }
    }

    private static void WriteVector(Span<byte> s, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(s, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], v.Z);
    }

    public void Dispose()
    {
        if (_done) return;
        _stream.Dispose();
        File.Delete(_partial);
    }
}
