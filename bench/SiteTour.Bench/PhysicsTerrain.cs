/*
 * Builds a repeatable terrain mesh from a height formula, which callers can also evaluate directly
 * to place objects on the ground.
 */
using System.Numerics;
using SiteTour.Platform.Render;

namespace SiteTour.Bench;

/// <summary>A rolling terrain grid of n × n quads (2n² triangles) over 200 × 200 units.</summary>
internal static class PhysicsTerrain
{
    public const float Extent = 200f;

    public static float Height(float x, float z) => MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f) * 4f + MathF.Sin(x * 0.53f + z * 0.31f) * 0.5f;

    public static Mesh Grid(int n)
    {
        var positions = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                // Extent is a float and multiplies first, so the division by n is not an integer
                // one; x from 0 to n spans -100 to 100.
                float px = -Extent / 2 + Extent * x / n, pz = -Extent / 2 + Extent * z / n;
                positions[z * (n + 1) + x] = new Vector3(px, Height(px, pz), pz);
            }
        var indices = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // A row holds n + 1 vertices, so i + n + 1 is the neighbour at z + 1. Both
                // triangles wind the same way, with right-handed normals pointing up.
                int i = z * (n + 1) + x;
                indices[k++] = i; indices[k++] = i + n + 1; indices[k++] = i + 1;
                indices[k++] = i + 1; indices[k++] = i + n + 1; indices[k++] = i + n + 2;
            }
        return new Mesh { Positions = positions, Indices = indices };
    }
}
