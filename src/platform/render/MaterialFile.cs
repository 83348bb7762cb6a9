using System.Globalization;
using System.Text;
using System.Text.Json;
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// Reads a material file (.mat.json): one JSON object with the keys "shader", "color", "bottomColor",
/// "texture", "alphaMode", "transparent", "alphaCutoff" and "doubleSided" (docs/authoring/models-and-materials.md).
/// Problems are reported with the file and line.
/// </summary>
internal static class MaterialFile
{
    /// <summary>Parses the file; <paramref name="loadTexture"/> turns a resource path into a texture or throws a <see cref="ContentException"/>.</summary>
    public static Material Parse(byte[] utf8, string file, Func<string, Texture> loadTexture)
    {
        var material = new Material();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new ContentException(file, Line(utf8, reader), "a material file holds one JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString() ?? "";
                int line = Line(utf8, reader);
                reader.Read();
                ContentException Bad(string expected) => new(file, line, $"'{key}' must be {expected}");
                switch (key)
                {
                    case "shader":
                        material.Shader = ParseShader(reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw Bad("a string"))
                            ?? throw Bad("one of lit, unlit, sky-color, sky-gradient, sky-panorama");
                        break;
                    case "color":
                        material.Color = ReadColor(ref reader) ?? throw Bad("a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
                        break;
                    case "bottomColor":
                        material.BottomColor = ReadColor(ref reader) ?? throw Bad("a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
                        break;
                    case "texture":
                        if (reader.TokenType == JsonTokenType.Null) { material.MainTexture = null; break; }
                        if (reader.TokenType != JsonTokenType.String) throw Bad("a resource path");
                        try { material.MainTexture = loadTexture(reader.GetString()!); }
                        catch (ContentException ex) { throw new ContentException(file, line, ex.Message); }
                        break;
                    case "alphaMode":
                        material.AlphaMode = reader.TokenType == JsonTokenType.String && Enum.TryParse<AlphaMode>(reader.GetString(), true, out var mode)
                            ? mode : throw Bad("one of opaque, mask, blend");
                        break;
                    case "transparent":
                        material.Transparent = ReadBool(ref reader) ?? throw Bad("true or false");
                        break;
                    case "doubleSided":
                        material.DoubleSided = ReadBool(ref reader) ?? throw Bad("true or false");
                        break;
                    case "alphaCutoff":
                        material.AlphaCutoff = reader.TokenType == JsonTokenType.Number ? reader.GetSingle() : throw Bad("a number");
                        break;
                    default:
                        throw new ContentException(file, line, $"unknown key '{key}' (known: shader, color, bottomColor, texture, alphaMode, transparent, alphaCutoff, doubleSided)");
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject)
                throw new ContentException(file, Line(utf8, reader), "a material file holds one JSON object of keys and values");
        }
        catch (JsonException ex)
        {
            throw new ContentException(file, (int)(ex.LineNumber ?? -1) + 1, "not valid JSON: " + FirstSentence(ex.Message));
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

    private static Color? ReadColor(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String)
            return Color.TryParseHex(reader.GetString()!, out var c) ? c : null;
        if (reader.TokenType != JsonTokenType.StartArray) return null;
        var values = new List<float>();
        while (reader.Read() && reader.TokenType == JsonTokenType.Number) values.Add(reader.GetSingle());
        if (reader.TokenType != JsonTokenType.EndArray || values.Count is < 3 or > 4) return null;
        if (values.Any(v => v < 0f || v > 1f || float.IsNaN(v))) return null;
        return new Color(values[0], values[1], values[2], values.Count == 4 ? values[3] : 1f);
    }

    private static bool? ReadBool(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => null,
    };

    private static int Line(byte[] utf8, Utf8JsonReader reader)
    {
        int line = 1;
        long end = System.Math.Min(reader.TokenStartIndex, utf8.Length);
        for (long i = 0; i < end; i++)
            if (utf8[i] == (byte)'\n') line++;
        return line;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }
}
