using System.Numerics;
using SiteTour.Platform.Content;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// Triangle mesh data in the engine's space (left-handed, y up, z forward; triangles wound clockwise
/// seen from the front). Renderers draw it, mesh colliders query it. It is an asset so that copies of
/// objects share it instead of duplicating the data; its name is the last segment of its path.
/// </summary>
public sealed class Mesh : Asset
{
    public Vector3[] Positions { get; init; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; init; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; init; } = Array.Empty<Vector2>();

    /// <summary>Per-vertex colours (display values) multiplied with the material; empty when the mesh has none.</summary>
    public Color[] Colors { get; init; } = Array.Empty<Color>();

    /// <summary>Three indices a triangle.</summary>
    public int[] Indices { get; init; } = Array.Empty<int>();

    public int TriangleCount => Indices.Length / 3;

    private Bounds _bounds;
    private int _boundsVersion = -1;

    /// <summary>The box around the positions, recomputed after <see cref="Version"/> changes.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsVersion != Version)
            {
                _bounds = Bounds.FromPoints(Positions);
                _boundsVersion = Version;
            }
            return _bounds;
        }
    }

    /// <summary>Bumped whenever the data changes, so a backend knows to upload it again.</summary>
    public int Version { get; set; }
}
