namespace SiteTour.Platform.Scan;

/// <summary>
/// The byte layout of a multiresolution model file (.scan), little-endian throughout:
/// a 64-byte header, the cluster data blocks, then the tables of clusters and groups.
/// <code>
/// header:  "SiteScan", u32 version, u32 flags, i32 clusters, i32 groups, i64 table offset,
///          6 f32 bounds (min, max), i32 source triangles, i32 reserved
/// cluster: i32 level, group, source, vertices, triangles, i64 data offset, i32 data length, 6 f32 box
/// group:   i32 level, f32 error, 3 f32 centre, f32 radius, i32 first member, i32 members
/// texture: (with the texture flag, after the groups) i32 levels, f32 texels per model unit on level 0,
///          then per level i32 width, i32 height, i64 data offset, i64 data length
/// data:    per vertex 3 f32 position; per vertex 3 i8 normal and a pad byte; per vertex RGBA8 colour;
///          (with the texture-coordinate flag) per vertex 2 f32 u, v (v = 0 on the picture's top row);
///          per triangle 3 u16 indices (clockwise from the front); padded to 4 bytes
/// level:   RGBA8 pixels, top row first; levels from the largest down to 1x1, each half the one before
/// </code>
/// Groups are stored level by level from the full-resolution level up; members of a group are consecutive
/// clusters, so a group is read in one go. Texture levels lie after the cluster data. Version 1 files
/// (no texture, no texture coordinates) read as before.
/// </summary>
public static class ScanLayout
{
    public static ReadOnlySpan<byte> Magic => "SiteScan"u8;

    public const int Version = 2;

    /// <summary>The oldest version still read: vertex colour only.</summary>
    public const int FirstVersion = 1;
    public const int HeaderSize = 64;
    public const int ClusterRecordSize = 56;
    public const int GroupRecordSize = 32;
    public const uint FlagColours = 1;
    public const uint FlagTextureCoordinates = 2;
    public const uint FlagTexture = 4;
    public const int TextureHeaderSize = 8;
    public const int TextureLevelRecordSize = 24;

    /// <summary>Vertices a cluster may hold: its indices are 16-bit.</summary>
    public const int MaxClusterVertices = 65535;

    public const int BytesPerVertex = 20;

    public const int BytesPerTextureCoordinate = 8;

    /// <summary>The length of a cluster's data block for its counts.</summary>
    public static int DataLength(int vertices, int triangles, bool textureCoordinates = false) =>
        (vertices * (BytesPerVertex + (textureCoordinates ? BytesPerTextureCoordinate : 0)) + triangles * 6 + 3) & ~3;
}
