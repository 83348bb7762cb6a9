using System.Numerics;

namespace SiteTour.Platform.Render;

/// <summary>
/// The mirror between the engine's left-handed space and right-handed spaces (glTF files, OpenGL-style
/// backends): z changes sign. Mirroring a rotation negates its quaternion's x and y (S·R·S with
/// S = diag(1, 1, -1)); mirrored triangles need their winding reversed to keep facing the same way.
/// </summary>
public static class Handedness
{
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
}
