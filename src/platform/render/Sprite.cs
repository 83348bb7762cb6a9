using System.Numerics;
using SiteTour.Platform.Content;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// A rectangle of a texture shown as a flat picture. Loading a sprite by resource path loads the
/// picture and takes all of it.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, Rect? rect = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public Texture Texture { get; }

    /// <summary>The part of the texture, in pixels, origin at the texture's bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>How many texture pixels make one world unit when the sprite is shown in the world.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Width and height in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the rect: (u0, v0) top-left, (u1, v1) bottom-right, v counted from the top row.</summary>
    public (Vector2 TopLeft, Vector2 BottomRight) UvRect =>
        (new Vector2(Rect.XMin / Texture.Width, 1f - Rect.YMax / Texture.Height),
         new Vector2(Rect.XMax / Texture.Width, 1f - Rect.YMin / Texture.Height));
}
