namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// A whole scan as read from its file, in flat arrays so a hundred million numbers cost no more than they
/// must: three floats a position, three a normal (empty until computed), four bytes of colour (empty when
/// the file has none), three indices a triangle.
/// </summary>
public sealed class SourceMesh
{
    public float[] Positions { get; set; } = Array.Empty<float>();
    public float[] Normals { get; set; } = Array.Empty<float>();
    public byte[] Colors { get; set; } = Array.Empty<byte>();
    public uint[] Indices { get; set; } = Array.Empty<uint>();

    /// <summary>True when the reader already produced engine space (a glTF model): the file's axes need no conversion.</summary>
    public bool InEngineSpace { get; init; }

    public int VertexCount => Positions.Length / 3;

    public int TriangleCount => Indices.Length / 3;

    public bool HasColors => Colors.Length == VertexCount * 4 && VertexCount > 0;

    public bool HasNormals => Normals.Length == Positions.Length && VertexCount > 0;
}
