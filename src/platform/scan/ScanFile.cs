/*
 * Opens a multiresolution model in two stages: the header and tables are read and checked once,
 * and cluster or texture data only when asked for. Open hands the file handle to Read, which
 * decodes the records, has ScanTableCheck examine them and builds the ScanFile that then owns the
 * handle. ReadClusters uses the offsets in those tables to fetch a run of clusters in one read,
 * and Decode turns each block into a Mesh. ReadTextureLevel does the same for pixels but returns
 * them undecoded. The tables stay usable until the object is dropped, but data can be read only
 * before Dispose.
 */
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
    /// <summary>
    /// Owned by this object once Read has returned; Dispose closes it, and reads after that throw.
    /// </summary>
    private readonly SafeFileHandle _handle;
    private readonly ScanCluster[] _clusters;
    private readonly ScanGroup[] _groups;

    /// <summary>
    /// Checks nothing itself, so it must be given tables that Read has already put through
    /// ScanTableCheck.
    /// </summary>
    private ScanFile(string displayPath, SafeFileHandle handle, ScanCluster[] clusters, ScanGroup[] groups, Bounds bounds, int sourceTriangles, bool colours,
        bool textureCoordinates, ScanTextureLevel[] textureLevels, float texelsPerUnit)
    {
        DisplayPath = displayPath;
        HasTextureCoordinates = textureCoordinates;
        TextureLevels = textureLevels;
        TexelsPerUnit = texelsPerUnit;
        _handle = handle;
        _clusters = clusters;
        _groups = groups;
        Bounds = bounds;
        SourceTriangles = sourceTriangles;
        HasColours = colours;
        // Counts the top clusters first so that the array has its exact size, then resets the
        // counter and uses it as the write position. Indices therefore come out in ascending
        // order.
        int top = 0;
        for (int i = 0; i < clusters.Length; i++)
            if (clusters[i].Group < 0) top++;
        TopClusters = new int[top];
        top = 0;
        for (int i = 0; i < clusters.Length; i++)
            if (clusters[i].Group < 0) TopClusters[top++] = i;
    }

    /// <summary>
    /// The name put into error messages; the path actually opened is passed to Open separately and
    /// not kept.
    /// </summary>
    public string DisplayPath { get; }

    /// <summary>
    /// A cluster's position here is its number: selection, blending and ReadClusters all refer to
    /// clusters by it.
    /// </summary>
    public IReadOnlyList<ScanCluster> Clusters => _clusters;

    /// <summary>
    /// Indexed by the Group and Source of a cluster, where those are not negative.
    /// </summary>
    public IReadOnlyList<ScanGroup> Groups => _groups;

    /// <summary>The coarsest clusters, which no group refines away: always in memory.</summary>
    public int[] TopClusters { get; }

    /// <summary>The box around the whole model, in its own space.</summary>
    public Bounds Bounds { get; }

    public int SourceTriangles { get; }

    /// <summary>
    /// When false, decoded meshes get an empty colour array, although the colour bytes are still
    /// present in each data block.
    /// </summary>
    public bool HasColours { get; }

    /// <summary>True when every vertex carries a texture coordinate into <see cref="TextureLevels"/>.</summary>
    public bool HasTextureCoordinates { get; }

    /// <summary>The texture pyramid, largest level first down to 1x1; empty for a model drawn in vertex colour alone.</summary>
    public IReadOnlyList<ScanTextureLevel> TextureLevels { get; }

    /// <summary>Texels of the largest level per model unit of surface (on average over the model).</summary>
    public float TexelsPerUnit { get; }

    public static ScanFile Open(string path, string displayPath)
    {
        // Other readers may open the file meanwhile, but not writers, so the offsets checked here
        // keep matching the data.
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        // Until Read returns there is no ScanFile to own the handle, so any failure must close it
        // here; the exception goes on unchanged.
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
        if (version < ScanLayout.FirstVersion || version > ScanLayout.Version)
            throw new ContentException(file, 0, $"version {version} is not readable here (expected {ScanLayout.FirstVersion} to {ScanLayout.Version}); import the scan again");
        uint flags = BinaryPrimitives.ReadUInt32LittleEndian(h[12..]);
        bool colours = (flags & ScanLayout.FlagColours) != 0;
        // Version 1 has no texture flags, so those bits are ignored there and both values are
        // false, which also passes the comparison below.
        bool uvs = version >= 2 && (flags & ScanLayout.FlagTextureCoordinates) != 0;
        bool textured = version >= 2 && (flags & ScanLayout.FlagTexture) != 0;
        if (textured != uvs) throw new ContentException(file, 0, "a texture without texture coordinates, or the other way round");
        int clusterCount = BinaryPrimitives.ReadInt32LittleEndian(h[16..]);
        int groupCount = BinaryPrimitives.ReadInt32LittleEndian(h[20..]);
        long tableOffset = BinaryPrimitives.ReadInt64LittleEndian(h[24..]);
        var bounds = new Bounds(ReadVector(h[32..]), ReadVector(h[44..]));
        int sourceTriangles = BinaryPrimitives.ReadInt32LittleEndian(h[56..]);
        // Works out where the tables must end; -1 marks impossible counts or offsets and can never
        // equal the file's length, so the one test below rejects them too. For 10 clusters and 3
        // groups at offset 1000: 1000 + 560 + 96 = 1656. The casts to long come before the
        // products because 50 million clusters of 56 bytes would already overflow an int.
        long tablesEnd = clusterCount <= 0 || groupCount < 0 || tableOffset < ScanLayout.HeaderSize ? -1
            : tableOffset + (long)clusterCount * ScanLayout.ClusterRecordSize + (long)groupCount * ScanLayout.GroupRecordSize;
        // The level count lies after the groups, not in the header, so it has to be fetched before
        // the expected length is complete. With 2 levels the example above grows by 8 + 48 to
        // 1712.
        int textureLevelCount = 0;
        if (textured && tablesEnd >= 0 && tablesEnd + ScanLayout.TextureHeaderSize <= length)
        {
            var count = new byte[4];
            RandomAccess.Read(handle, count, tablesEnd);
            textureLevelCount = System.Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(count), 0, 64);
            tablesEnd += ScanLayout.TextureHeaderSize + (long)textureLevelCount * ScanLayout.TextureLevelRecordSize;
        }
        if (tablesEnd != length)
            throw new ContentException(file, 0, $"the header's {clusterCount} clusters and {groupCount} groups{(textured ? $" and {textureLevelCount} texture levels" : "")} do not match the file's length");

        // Allocated only after the length test, so header counts that disagree with the file
        // cannot decide its size. It holds clusters, groups and texture records back to back, and
        // positions in it are relative to the table offset.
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
        // Groups start right after the last cluster record: at byte 560 for 10 clusters.
        int groupTable = clusterCount * ScanLayout.ClusterRecordSize;
        for (int i = 0; i < groupCount; i++)
        {
            var s = table.AsSpan(groupTable + i * ScanLayout.GroupRecordSize, ScanLayout.GroupRecordSize);
            groups[i] = new ScanGroup(
                BinaryPrimitives.ReadInt32LittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), ReadVector(s[8..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[20..]), BinaryPrimitives.ReadInt32LittleEndian(s[24..]),
                BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        }
        // Runs before the ScanFile is built, so a table that fails never reaches a caller.
        ScanTableCheck.Check(clusters, groups, tableOffset, uvs, file);
        var levels = new ScanTextureLevel[textureLevelCount];
        float texelsPerUnit = 0;
        if (textured)
        {
            // With 10 clusters and 3 groups this is 656: the level count sits there, texels per
            // unit at 660 and the first level record at 664.
            int at = groupTable + groupCount * ScanLayout.GroupRecordSize;
            texelsPerUnit = BinaryPrimitives.ReadSingleLittleEndian(table.AsSpan(at + 4));
            for (int i = 0; i < levels.Length; i++)
            {
                var s = table.AsSpan(at + ScanLayout.TextureHeaderSize + i * ScanLayout.TextureLevelRecordSize, ScanLayout.TextureLevelRecordSize);
                levels[i] = new ScanTextureLevel(BinaryPrimitives.ReadInt32LittleEndian(s), BinaryPrimitives.ReadInt32LittleEndian(s[4..]),
                    BinaryPrimitives.ReadInt64LittleEndian(s[8..]), BinaryPrimitives.ReadInt64LittleEndian(s[16..]));
            }
            ScanTableCheck.CheckTexture(levels, texelsPerUnit, clusters, tableOffset, file);
        }
        return new ScanFile(file, handle, clusters, groups, bounds, sourceTriangles, colours, uvs, levels, texelsPerUnit);
    }

    /// <summary>Reads clusters first..first+count-1 (consecutive, so one read) as meshes; throws <see cref="ContentException"/> for bad data.</summary>
    public Mesh[] ReadClusters(int first, int count)
    {
        // Returns before the tables are indexed, since first + count - 1 would name the cluster
        // before the run.
        if (count == 0) return Array.Empty<Mesh>();
        long start = _clusters[first].DataOffset;
        var last = _clusters[first + count - 1];
        // Spans from the first block's start to the last block's end, so the blocks must lie in
        // the file in cluster order. A span too large for an int throws instead of wrapping.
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

    /// <summary>
    /// Walks the block's arrays in file order, with "at" as the start of the current one. For 100
    /// vertices normals begin at 1200, colours at 1600, texture coordinates at 2000, and indices at
    /// 2800, or at 2000 without texture coordinates.
    /// </summary>
    private Mesh Decode(ReadOnlySpan<byte> data, ScanCluster c, int index)
    {
        int v = c.VertexCount, t = c.TriangleCount;
        var positions = new Vector3[v];
        var normals = new Vector3[v];
        var colours = HasColours ? new Color[v] : Array.Empty<Color>();
        var uvs = HasTextureCoordinates ? new Vector2[v] : Array.Empty<Vector2>();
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
            // Each component is a signed byte and the fourth byte is padding. Only the direction
            // counts, as the length is divided out; (0, 0, 0) has none and becomes straight up
            // rather than NaN.
            var n = new Vector3((sbyte)data[at + i * 4], (sbyte)data[at + i * 4 + 1], (sbyte)data[at + i * 4 + 2]);
            float len = n.Length();
            normals[i] = len > 0 ? n / len : Vector3.UnitY;
        }
        at += v * 4;
        if (HasColours)
            for (int i = 0; i < v; i++)
                colours[i] = new Color(data[at + i * 4] / 255f, data[at + i * 4 + 1] / 255f, data[at + i * 4 + 2] / 255f, data[at + i * 4 + 3] / 255f);
        // Outside the condition on purpose: the colour block takes 4 bytes a vertex even when the
        // flag is off, and skipping this step would misread all that follows.
        at += v * 4;
        if (HasTextureCoordinates)
        {
            for (int i = 0; i < v; i++)
            {
                var uv = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(data[(at + i * 8)..]), BinaryPrimitives.ReadSingleLittleEndian(data[(at + i * 8 + 4)..]));
                if (!float.IsFinite(uv.X) || !float.IsFinite(uv.Y)) throw new ContentException(DisplayPath, 0, $"cluster {index}: vertex {i}'s texture coordinate is not finite");
                uvs[i] = uv;
            }
            at += v * 8;
        }
        var indices = new int[t * 3];
        for (int i = 0; i < indices.Length; i++)
        {
            int k = BinaryPrimitives.ReadUInt16LittleEndian(data[(at + i * 2)..]);
            // Keeps every corner inside this cluster's own vertices: with 100 vertices, 99 passes
            // and 100 throws.
            if (k >= v) throw new ContentException(DisplayPath, 0, $"cluster {index}: triangle corner {k} beyond its {v} vertices");
            indices[i] = k;
        }
        return new Mesh { Positions = positions, Normals = normals, Colors = colours, UVs = uvs, Indices = indices };
    }

    /// <summary>Reads one texture level's pixels (RGBA8, top row first), from any thread.</summary>
    public byte[] ReadTextureLevel(int level)
    {
        var l = TextureLevels[level];
        // The size comes from the level's record, and one beyond the range of an int throws before
        // anything is read.
        var pixels = new byte[checked((int)l.DataLength)];
        if (RandomAccess.Read(_handle, pixels, l.DataOffset) != pixels.Length) throw new ContentException(DisplayPath, 0, $"the file ends inside texture level {level}");
        return pixels;
    }

    /// <summary>Bytes a decoded cluster holds in memory (what the streaming budget counts), with its texture coordinates if it has them.</summary>
    public static long MemoryOf(ScanCluster c, bool textureCoordinates = false) =>
        c.VertexCount * (12L + 12 + 16 + (textureCoordinates ? 8 : 0)) + c.TriangleCount * 12L + 256;

    /// <summary>
    /// Takes 12 bytes from the start of the span and throws if fewer remain; finiteness is left to
    /// the caller.
    /// </summary>
    private static Vector3 ReadVector(ReadOnlySpan<byte> s) =>
        new(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));

    public void Dispose() => _handle.Dispose();
}
