namespace SiteTour.Platform.Scan;

/// <summary>
/// The byte layout of a multiresolution model file (.scan), little-endian throughout:
/// a 64-byte header, the cluster data blocks, then the tables of clusters and groups.
/// <code>
/// header:  "SiteScan", u32 version, u32 flags, i32 clusters, i32 groups, i64 table offset,
///          6 f32 bounds (min, max), i32 source triangles, i32 reserved
/// cluster: i32 level, group, source, vertices, triangles, i64 data offset, i32 data length, 6 f32 box
/// group:   i32 level, f32 error, 3 f32 centre, f32 radius, i32 first member, i32 members
/// data:    per vertex 3 f32 position; per vertex 3 i8 normal and a pad byte; per vertex RGBA8 colour;
///          per triangle 3 u16 indices (clockwise from the front); padded to 4 bytes
/// </code>
/// Groups are stored level by level from the full-resolution level up; members of a group are consecutive
/// clusters, so a group is read in one go.
/// </summary>
public static class ScanLayout
{
    public static ReadOnlySpan<byte> Magic => "SiteScan"u8;

    public const int Version = 1;
    public const int HeaderSize = 64;
    public const int ClusterRecordSize = 56;
    public const int GroupRecordSize = 32;
    public const uint FlagColours = 1;

    /// <summary>Vertices a cluster may hold: its indices are 16-bit.</summary>
    public const int MaxClusterVertices = 65535;

    public const int BytesPerVertex = 20;

    /// <summary>The length of a cluster's data block for its counts.</summary>
    public static int DataLength(int vertices, int triangles) => (vertices * BytesPerVertex + triangles * 6 + 3) & ~3;
}
