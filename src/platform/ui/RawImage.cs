using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.UI;

/// <summary>Draws a texture over the element's rectangle; the video view draws its frames into one.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;

    /// <summary>Part of the texture shown, 0..1 with the origin at the texture's bottom left.</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    internal override void AddDrawItems(UiDrawList list, in UiDrawContext context) =>
        context.Append(list, this, UiDrawKind.Picture, Color, null, Texture, UvRect);
}
