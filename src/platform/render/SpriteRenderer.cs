using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// Draws a sprite as a textured quad in world space, centred on the object, in its local x-y plane and
/// facing its -z side (towards a camera looking along the object's +z), tinted by <see cref="Color"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;

    /// <summary>Tint multiplied with the picture; alpha below 1 draws it translucent.</summary>
    public Color Color = Color.White;

    public override bool HasGeometry => Sprite != null;

    /// <summary>Size of the quad in local units (the sprite's world size).</summary>
    public Vector2 Size => Sprite?.WorldSize ?? Vector2.Zero;

    /// <summary>The quad's corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] LocalCorners()
    {
        var corners = new Vector3[4];
        LocalCorners(corners);
        return corners;
    }

    /// <summary>Lower left, upper left, upper right, lower right, into a span of four (for per-frame use).</summary>
    public void LocalCorners(Span<Vector3> corners)
    {
        var h = Size * 0.5f;
        corners[0] = new Vector3(-h.X, -h.Y, 0);
        corners[1] = new Vector3(-h.X, h.Y, 0);
        corners[2] = new Vector3(h.X, h.Y, 0);
        corners[3] = new Vector3(h.X, -h.Y, 0);
    }

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            Span<Vector3> corners = stackalloc Vector3[4];
            LocalCorners(corners);
            var b = new Bounds(Vector3.Transform(corners[0], m), Vector3.Transform(corners[0], m));
            for (int i = 1; i < 4; i++) b = b.Encapsulate(Vector3.Transform(corners[i], m));
            return b;
        }
    }
}
