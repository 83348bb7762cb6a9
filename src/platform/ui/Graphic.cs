using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

/// <summary>Something an element draws: a picture or text, with a colour, that the pointer can hit.</summary>
public abstract class Graphic : UiBehaviour
{
    /// <summary>Colour and opacity; pictures are multiplied by it, text is drawn in it.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this element (and so reach handlers on it and above it).</summary>
    public bool RaycastTarget = true;

    /// <summary>Multiplied with <see cref="Color"/> when drawn; set by a selectable's colour transitions.</summary>
    public Color TintColor = Color.White;

    /// <summary>Adds what this graphic draws to the list; colour already carries inherited alpha.</summary>
    internal abstract void AddDrawItems(UiDrawList list, in UiDrawContext context);
}
