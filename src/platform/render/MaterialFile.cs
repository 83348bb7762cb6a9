using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// Reads a material file (.mat.json): one JSON object with the keys "shader", "color", "bottomColor",
/// "texture", "alphaMode", "transparent", "alphaCutoff" and "doubleSided" (docs/authoring/models-and-materials.md).
/// Read by the same line-aware parser as every other JSON file of a package; problems are reported
/// with the file and line.
/// </summary>
internal static class MaterialFile
{
    private const string Keys = "shader, color, bottomColor, texture, alphaMode, transparent, alphaCutoff, doubleSided";
    private const string ColourForms = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1";

    /// <summary>
    /// Parses the file; <paramref name="loadTexture"/> turns a resource path into a texture or throws a
    /// <see cref="ContentException"/>, its flag true for a panorama's picture (decoded when first drawn:
    /// a scene of several viewpoints shows one at a time).
    /// </summary>
    public static Material Parse(byte[] utf8, string file, Func<string, bool, Texture> loadTexture)
    {
        var root = JsonSourceParser.Parse(utf8, file, JsonSyntax.CommentsAndTrailingCommas);
        if (root.Kind != JsonSourceKind.Object) throw root.Error("a material file holds one JSON object");
        bool panorama = root.Members.Any(m => m.Key == "shader" && m.Value.Kind == JsonSourceKind.String && ParseShader(m.Value.Text) == ShaderKind.SkyPanorama);
        var material = new Material();
        foreach (var (key, value) in root.Members)
        {
            ContentException Bad(string expected) => value.Error($"'{key}' must be {expected}");
            switch (key)
            {
                case "shader":
                    material.Shader = ParseShader(value.Kind == JsonSourceKind.String ? value.Text : throw Bad("a string"))
                        ?? throw Bad("one of lit, unlit, sky-color, sky-gradient, sky-panorama");
                    break;
                case "color":
                    material.Color = ReadColor(value) ?? throw Bad(ColourForms);
                    break;
                case "bottomColor":
                    material.BottomColor = ReadColor(value) ?? throw Bad(ColourForms);
                    break;
                case "texture":
                    if (value.IsNull) { material.MainTexture = null; break; }
                    if (value.Kind != JsonSourceKind.String) throw Bad("a resource path");
                    try { material.MainTexture = loadTexture(value.Text, panorama); }
                    catch (ContentException ex) { throw value.Error(ex.Message); }
                    break;
                case "alphaMode":
                    material.AlphaMode = value.Kind == JsonSourceKind.String && Enum.TryParse<AlphaMode>(value.Text, true, out var mode) && Enum.IsDefined(mode)
                        ? mode : throw Bad("one of opaque, mask, blend");
                    break;
                case "transparent":
                    material.Transparent = value.Kind == JsonSourceKind.Bool ? value.Bool : throw Bad("true or false");
                    break;
                case "doubleSided":
                    material.DoubleSided = value.Kind == JsonSourceKind.Bool ? value.Bool : throw Bad("true or false");
                    break;
                case "alphaCutoff":
                    material.AlphaCutoff = value.Kind == JsonSourceKind.Number && float.IsFinite((float)value.Number) ? (float)value.Number : throw Bad("a number");
                    break;
                default:
                    throw value.Error($"unknown key '{JsonSourceNode.Shorten(key)}' (known: {Keys})");
            }
        }
        return material;
    }

    /// <summary>The shader for its file name ("sky-colour" is accepted too); null for an unknown one.</summary>
    public static ShaderKind? ParseShader(string name) => name.ToLowerInvariant() switch
    {
        "lit" => ShaderKind.Lit,
        "unlit" => ShaderKind.Unlit,
        "sky-color" or "sky-colour" => ShaderKind.SkyColor,
        "sky-gradient" => ShaderKind.SkyGradient,
        "sky-panorama" => ShaderKind.SkyPanorama,
        _ => null,
    };

    private static Color? ReadColor(JsonSourceNode node)
    {
        if (node.Kind == JsonSourceKind.String) return Color.TryParseHex(node.Text, out var c) ? c : null;
        if (node.Kind != JsonSourceKind.Array || node.Items.Count is < 3 or > 4) return null;
        var values = new float[node.Items.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var item = node.Items[i];
            if (item.Kind != JsonSourceKind.Number) return null;
            values[i] = (float)item.Number;
            if (!(values[i] >= 0f && values[i] <= 1f)) return null;
        }
        return new Color(values[0], values[1], values[2], values.Length == 4 ? values[3] : 1f);
    }
}
