using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// The backdrop of the camera on the same object, drawn all about it at infinite distance with its
/// <see cref="Material"/>: one colour, a vertical gradient or an equirectangular picture.
/// </summary>
public sealed class Sky : BehaviourBase
{
    public Material? Material;

    /// <summary>The colour of a colour or gradient sky seen along a world direction (the panorama's tint otherwise).</summary>
    public static Color ColorToward(Material material, Vector3 direction)
    {
        if (material.Shader != ShaderKind.SkyGradient) return material.Color;
        float y = direction.LengthSquared() > 0 ? Vector3.Normalize(direction).Y : 0f;
        return Color.Lerp(material.BottomColor, material.Color, (y + 1f) * 0.5f);
    }

    /// <summary>
    /// Where an equirectangular picture is read for a world direction: u 0..1 left to right (0.5 straight
    /// ahead along +z, 0.75 to the right along +x), v 0..1 from the top row (0 straight up).
    /// </summary>
    public static Vector2 PanoramaUv(Vector3 direction)
    {
        if (direction.LengthSquared() == 0) return new Vector2(0.5f, 0.5f);
        var d = Vector3.Normalize(direction);
        float u = 0.5f + MathF.Atan2(d.X, d.Z) / (2f * MathF.PI);
        float v = 0.5f - MathF.Asin(System.Math.Clamp(d.Y, -1f, 1f)) / MathF.PI;
        return new Vector2(u, v);
    }
}
