namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// A whole scan as read from its file, in flat arrays so a hundred million numbers cost no more than they
/// must: three floats a position, three a normal (empty until computed), four bytes of colour (empty when
/// the file has none), two texture coordinates a vertex (empty when the scan keeps no texture), three indices a
/// triangle. A textured scan has a vertex for each distinct position and texture coordinate, so vertices along a
/// seam of the texture's layout share a position exactly (which the simplifier reads as a seam to keep).
/// </summary>
public sealed class SourceMesh
{
    public float[] Positions { get; set; } = Array.Empty<float>();
    public float[] Normals { get; set; } = Array.Empty<float>();
    public byte[] Colors { get; set; } = Array.Empty<byte>();
    public uint[] Indices { get; set; } = Array.Empty<uint>();

    /// <summary>u, v per vertex, v = 0 on the picture's top row; empty unless <see cref="Texture"/> is set.</summary>
    public float[] UVs { get; set; } = Array.Empty<float>();

    /// <summary>For a textured scan, per vertex the first vertex at its position (null: worked out when needed).</summary>
    public uint[]? PositionOf { get; set; }

    /// <summary>The one picture the whole scan is drawn with, or null for a scan in vertex colour alone.</summary>
    public Render.Texture? Texture { get; set; }

    /// <summary>True when the reader already produced engine space (a glTF model): the file's axes need no conversion.</summary>
    public bool InEngineSpace { get; init; }

    public int VertexCount => Positions.Length / 3;

    public int TriangleCount => Indices.Length / 3;

    public bool HasColors => Colors.Length == VertexCount * 4 && VertexCount > 0;

    public bool HasNormals => Normals.Length == Positions.Length && VertexCount > 0;

    public bool HasTexture => Texture != null && UVs.Length == VertexCount * 2 && VertexCount > 0;
}
