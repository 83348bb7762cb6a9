using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>A highlight drawn around the renderers of its object while it is enabled.</summary>
public sealed class Outline : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.85f, 0.2f);

    /// <summary>Width of the outline in screen pixels.</summary>
    public float Width { get; set; } = 3f;
}
