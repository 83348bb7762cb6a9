using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.UI;

/// <summary>Draws a sprite (or a plain colour rectangle without one) over the element's rectangle, multiplied by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;

    /// <summary>Keep the sprite's aspect ratio: it is fitted inside the rectangle, placed by the pivot.</summary>
    public bool PreserveAspect;

    /// <summary>Sizes the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SizeDelta = Sprite.Rect.Size;
    }

    internal override void AddDrawItems(UiDrawList list, in UiDrawContext context)
    {
        var r = context.Rect.LocalRect;
        Rect uv = new(0, 0, 1, 1);
        if (Sprite is { } s)
        {
            var t = s.Texture;
            uv = new Rect(s.Rect.X / t.Width, s.Rect.Y / t.Height, s.Rect.Width / t.Width, s.Rect.Height / t.Height);
            if (PreserveAspect && s.Rect.Height > 0 && r.Height > 0) r = Fit(r, s.Rect.Width / s.Rect.Height, context.Rect.Pivot);
        }
        context.Append(list, this, UiDrawKind.Picture, Color, r, Sprite?.Texture, uv);
    }

    /// <summary>The largest rectangle of the given aspect inside r; the spare room is shared out by the pivot.</summary>
    internal static Rect Fit(Rect r, float aspect, System.Numerics.Vector2 pivot)
    {
        if (aspect <= 0f) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }
}
