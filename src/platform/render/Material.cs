using SiteTour.Platform.Content;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Colour × main texture, no lighting.</summary>
    Unlit,

    /// <summary>Colour × main texture, lit by the directional lights and the ambient colour.</summary>
    Lit,

    /// <summary>A sky of one colour (<see cref="Material.Color"/>).</summary>
    SkyColor,

    /// <summary>A sky that runs from <see cref="Material.BottomColor"/> straight down to <see cref="Material.Color"/> straight up.</summary>
    SkyGradient,

    /// <summary>A sky from an equirectangular picture (<see cref="Material.MainTexture"/>) all about the camera.</summary>
    SkyPanorama,
}

/// <summary>How the alpha of a material's colour and texture is used.</summary>
public enum AlphaMode
{
    /// <summary>Alpha is ignored.</summary>
    Opaque,

    /// <summary>Pixels below <see cref="Material.AlphaCutoff"/> are dropped, the rest drawn opaque.</summary>
    Mask,

    /// <summary>Blended over what is behind, drawn after the opaque geometry.</summary>
    Blend,
}

/// <summary>
/// Colour, main picture and shader of drawn geometry or of a sky. Loaded from .mat.json files or made
/// by model import; renderers copy it into their own instance when their <c>Material</c> is asked for.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>Main colour; for a gradient sky the colour straight up.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour straight down of a gradient sky.</summary>
    public Color BottomColor { get; set; } = Color.White;

    /// <summary>The main picture, multiplied with <see cref="Color"/>; the picture of a panorama sky.</summary>
    public Texture? MainTexture { get; set; }

    public ShaderKind Shader { get; set; } = ShaderKind.Lit;

    public AlphaMode AlphaMode { get; set; } = AlphaMode.Opaque;

    public float AlphaCutoff { get; set; } = 0.5f;

    /// <summary>Both faces of each triangle are drawn.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Drawn blended (the same as <see cref="AlphaMode.Blend"/>).</summary>
    public bool Transparent
    {
        get => AlphaMode == AlphaMode.Blend;
        set => AlphaMode = value ? AlphaMode.Blend : (AlphaMode == AlphaMode.Blend ? AlphaMode.Opaque : AlphaMode);
    }

    public bool IsSky => Shader is ShaderKind.SkyColor or ShaderKind.SkyGradient or ShaderKind.SkyPanorama;

    /// <summary>A separate copy with the same values and name; changing it leaves this one alone.</summary>
    public Material Clone() => new()
    {
        Path = Path,
        Color = Color,
        BottomColor = BottomColor,
        MainTexture = MainTexture,
        Shader = Shader,
        AlphaMode = AlphaMode,
        AlphaCutoff = AlphaCutoff,
        DoubleSided = DoubleSided,
    };
}
