using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Services;

/// <summary>
/// Highlight drawn by the backend as a band of <see cref="width"/> pixels in <see cref="color"/> around
/// the renderer on the same object, while <see cref="enabled"/> and the object is active. Data only.
/// </summary>
public sealed class Outline : Component
{
    public Color color = new(1f, 0.85f, 0.2f);

    /// <summary>Band width in screen pixels.</summary>
    public float width = 3f;

    public bool enabled = true;

    /// <summary>Whether the backend should draw the outline this frame.</summary>
    public bool IsShown => enabled && Exists && SceneObject.ActiveInHierarchy && width > 0f && color.A > 0f;
}
