using System.Numerics;

namespace SiteTour.Platform.Physics;

/// <summary>A sphere around <see cref="center"/> (object space); the radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : RoundCollider
{
    public Vector3 center;
    public float radius = 0.5f;

    private protected override void WorldCapsule(out Vector3 a, out Vector3 b, out float r)
    {
        var m = WorldMatrix;
        a = b = Vector3.Transform(center, m);
        r = MathF.Abs(radius) * MaxScale(m);
    }
}
