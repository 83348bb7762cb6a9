using System.Numerics;

namespace SiteTour.Platform.Physics;

/// <summary>Object-space axis a capsule's height runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule around <see cref="center"/>: total length <see cref="height"/> (end caps included) along
/// <see cref="direction"/>; scale along that axis stretches the height, the larger other scale the radius.
/// </summary>
public sealed class CapsuleCollider : RoundCollider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleDirection direction = CapsuleDirection.Y;

    private protected override void WorldCapsule(out Vector3 a, out Vector3 b, out float r)
    {
        var m = WorldMatrix;
        var rows = new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33) };
        int k = (int)direction;
        float axisScale = rows[k].Length();
        float otherScale = MathF.Max(rows[(k + 1) % 3].Length(), rows[(k + 2) % 3].Length());
        r = MathF.Abs(radius) * otherScale;
        float half = MathF.Max(0f, MathF.Abs(height) * axisScale * 0.5f - r);
        var c = Vector3.Transform(center, m);
        var axis = axisScale > 0f ? rows[k] / axisScale : Vector3.UnitY;
        a = c - axis * half;
        b = c + axis * half;
    }
}
