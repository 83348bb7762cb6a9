using System.Text.Json;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>
/// Maps JSON text onto records and classes for behaviours that read their own data files: members
/// (fields and properties) by exact name, extra keys ignored, arrays to arrays or lists. Errors come
/// as <see cref="ContentException"/> with the file and line.
/// </summary>
public static class JsonRecords
{
    // Immutable once built; shared by every reader.
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>The value the JSON describes; throws <see cref="ContentException"/> for bad JSON or a value of the wrong type.</summary>
    public static T Read<T>(string json, string file = "json")
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options)
                ?? throw new ContentException(file, 1, $"expected {TypeNames.Of(typeof(T))}, got null");
        }
        catch (JsonException ex)
        {
            int line = ex.LineNumber is long l ? (int)l + 1 : 0;
            var where = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "" : ex.Path + ": ";
            throw new ContentException(file, line, where + FirstSentence(ex.Message));
        }
        catch (NotSupportedException ex)
        {
            throw new ContentException(file, 0, $"{TypeNames.Of(typeof(T))} cannot be read from JSON: {ex.Message}");
        }
    }

    // The serializer appends the path and position to its message; they are reported separately.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
