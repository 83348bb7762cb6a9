namespace SiteTour.Platform.Scan.Import;

/// <summary>Where a reader puts the triangles it finds, in file order, as indices into its vertices.</summary>
public interface ITriangleSink
{
    /// <summary>Triangles taken so far.</summary>
    long Count { get; }

    /// <summary>Adds a triangle; false when the sink can hold no more.</summary>
    bool TryAdd(uint a, uint b, uint c);
}
