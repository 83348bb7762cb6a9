using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Physics;

/// <summary>A flat shape in the world's x–y plane, placed by its object's transform (z is ignored), for point tests.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset;

    public bool isTrigger;

    public bool enabled = true;

    internal bool Participates => Exists && enabled && SceneObject.ActiveInHierarchy;

    /// <summary>Whether the world point (x, y) lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>The point in the object's own x–y plane, through the object's inverse placement.</summary>
    private protected Vector2 ToLocal(Vector2 point)
    {
        var m = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return new Vector2(float.NaN);
        var world = new Vector3(point, m.M43);
        var local = Vector3.Transform(world, inv);
        return new Vector2(local.X, local.Y);
    }
}

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/> in object space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public override bool OverlapPoint(Vector2 point)
    {
        var l = ToLocal(point) - offset;
        var half = Vector2.Abs(size) * 0.5f;
        return MathF.Abs(l.X) <= half.X && MathF.Abs(l.Y) <= half.Y;
    }
}

/// <summary>A circle around <see cref="Collider2D.offset"/>; the radius grows with the object's larger x–y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public override bool OverlapPoint(Vector2 point)
    {
        var m = Transform.WorldMatrix;
        var c = Vector3.Transform(new Vector3(offset, 0f), m);
        float scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        float r = MathF.Abs(radius) * scale;
        return Vector2.DistanceSquared(new Vector2(c.X, c.Y), point) <= r * r;
    }
}
