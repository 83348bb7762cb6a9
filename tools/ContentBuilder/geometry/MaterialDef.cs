using System.Numerics;

namespace SiteTour.ContentBuilder.Geometry;

/// <summary>
/// A surface look: glTF material name, base colour factor, optional texture (by texture file name without
/// extension) and how many metres one repeat of that texture covers, which sets the UV scale.
/// </summary>
public sealed record MaterialDef(string Name, Vector4 BaseColour, string? Texture = null, float TileMetres = 1f);
