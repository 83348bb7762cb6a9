/*
 * Holds the materials the site's builders draw with, and paints the pictures those materials name.
 * SiteModel.Build makes one instance, hands it to each builder, then passes its Grass and Gravel
 * to the vertex shading. The two halves meet only through strings: a texture name given to a
 * MaterialDef has to be a key in PaintTextures, which runs without an instance. Each picture is
 * painted from its own offset to the seed, so changing one offset leaves the others alone.
 */
using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Pictures;

namespace SiteTour.ContentBuilder.Site;

/// <summary>The site's materials and the textures they use (texture name = PNG file name).</summary>
public sealed class Palette
{
    public MaterialDef Stone { get; } = new("Stone", Vector4.One, "stone", 2.5f);
    /// <summary>
    /// Shares the "stone" picture with Stone and KeepStone and differs by colour, so repainting
    /// that picture changes all three.
    /// </summary>
    public MaterialDef StepRiser { get; } = new("Step Riser", new(0.5f, 0.47f, 0.43f, 1), "stone", 2.5f);
    public MaterialDef KeepStone { get; } = new("Keep Stone", new(0.86f, 0.84f, 0.8f, 1), "stone", 2.5f);
    public MaterialDef Plaster { get; } = new("Plaster", Vector4.One, "plaster", 3f);
    public MaterialDef Wood { get; } = new("Wood", Vector4.One, "wood", 1.5f);
    public MaterialDef DarkWood { get; } = new("Dark Wood", new(0.55f, 0.5f, 0.46f, 1), "wood", 1.5f);
    public MaterialDef Roof { get; } = new("Roof Tiles", Vector4.One, "roof", 1.5f);
    /// <summary>
    /// Ground.Build divides x and z by TileMetres, so texture coordinates grow by 1 every 4 m.
    /// </summary>
    public MaterialDef Grass { get; } = new("Grass", Vector4.One, "grass", 4f);
    public MaterialDef Gravel { get; } = new("Gravel", Vector4.One, "gravel", 2f);
    public MaterialDef Soil { get; } = new("Soil", new(0.55f, 0.42f, 0.32f, 1), "gravel", 1.5f);
    public MaterialDef Foliage { get; } = new("Foliage", new(0.55f, 0.75f, 0.5f, 1), "grass", 2f);
    public MaterialDef PineNeedles { get; } = new("Pine Needles", new(0.36f, 0.55f, 0.42f, 1), "grass", 2f);
    public MaterialDef Bark { get; } = new("Bark", new(0.6f, 0.5f, 0.42f, 1), "wood", 1f);
    /// <summary>
    /// Iron and the four materials below name no texture, so PaintTextures needs no entry for them.
    /// </summary>
    public MaterialDef Iron { get; } = new("Iron", new(0.2f, 0.2f, 0.22f, 1));
    public MaterialDef Bronze { get; } = new("Bronze", new(0.62f, 0.46f, 0.22f, 1));
    public MaterialDef Water { get; } = new("Water", new(0.18f, 0.3f, 0.38f, 1));
    public MaterialDef Window { get; } = new("Window", new(0.07f, 0.07f, 0.09f, 1));
    public MaterialDef Cloth { get; } = new("Banner Cloth", new(0.62f, 0.1f, 0.12f, 1));

    /// <summary>Paints every texture the palette uses; the same seed always gives the same PNG bytes.</summary>
    public static IReadOnlyDictionary<string, byte[]> PaintTextures(ulong seed) => new SortedDictionary<string, byte[]>
    {
        ["stone"] = StoneTexture.Paint(seed + 10).ToPng(),
        ["plaster"] = PlasterTexture.Paint(seed + 20).ToPng(),
        ["wood"] = WoodTexture.Paint(seed + 30).ToPng(),
        ["roof"] = RoofTileTexture.Paint(seed + 40).ToPng(),
        ["grass"] = GrassTexture.Paint(seed + 50).ToPng(),
        ["gravel"] = GravelTexture.Paint(seed + 60).ToPng(),
    };
}
