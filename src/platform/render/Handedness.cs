using System.Numerics;

namespace SiteTour.Platform.Render;

/// <summary>
/// The mirror between the engine's left-handed space and right-handed spaces (glTF files, OpenGL-style
/// backends): z changes sign. Mirroring a rotation negates its quaternion's x and y; mirrored triangles
/// need their winding reversed to keep facing the same way.
/// </summary>
public static class Handedness
{
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>The same placement expressed in the mirrored space: S · M · S with S = diag(1, 1, -1).</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(1, 1, -1);
        return s * m * s;
    }

    /// <summary>The indices with each triangle's last two corners swapped.</summary>
    public static int[] ReverseWinding(ReadOnlySpan<int> indices)
    {
        var result = indices.ToArray();
        for (int i = 0; i + 2 < result.Length; i += 3) (result[i + 1], result[i + 2]) = (result[i + 2], result[i + 1]);
        return result;
    }
}
