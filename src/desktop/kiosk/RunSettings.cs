/*
 * Reads the JSON settings beside a content package into an immutable record and refuses any
 * setting it does not know. Load finds the file through PathFor, parses it and hands the root to
 * Read, which starts from the defaults and replaces one value per JSON property, so a repeated
 * name takes its last value. ReadStatistics, Pin and Name check single values and throw
 * SettingsException. Load turns that, like parse and file errors, into a Problem text with null
 * Settings; exactly one of the two is ever null.
 */
using System.Globalization;
using System.Text.Json;

namespace SiteTour.Desktop.Kiosk;

/// <summary>
/// The settings file a museum puts next to the content package (<see cref="FileName"/> in the folder that
/// holds the package's folder): kiosk mode, the operator PIN (hashed), the kiosk's name and statistics.
/// No file means the defaults: no kiosk mode, statistics on in the user's data folder.
/// </summary>
public sealed record RunSettings
{
    public const string FileName = "sitetour-settings.json";

    public bool Kiosk { get; init; }

    /// <summary>The hashed operator PIN (<see cref="OperatorPin"/>); null leaves kiosk mode closed to the operator gesture.</summary>
    public string? OperatorPinHash { get; init; }

    public string? KioskId { get; init; }

    public bool Statistics { get; init; } = true;

    public string? StatisticsDatabase { get; init; }

    public string? StatisticsServer { get; init; }

    public int RetentionDays { get; init; } = SiteTour.Statistics.StatisticsSettings.DefaultRetentionDays;

    /// <summary>
    /// The separator at the end must go first: "/data/tour/" becomes "/data/tour", whose parent
    /// gives "/data/sitetour-settings.json". Untrimmed, the parent would be the package folder
    /// itself.
    /// </summary>
    public static string PathFor(string contentDir) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", FileName);

    /// <summary>The settings next to the package, the defaults when there is no file, or null with the reason the file is wrong.</summary>
    public static (RunSettings? Settings, string? Problem) Load(string contentDir)
    {
        var path = PathFor(contentDir);
        if (!File.Exists(path)) return (new RunSettings(), null);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return (Read(doc.RootElement), null);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or SettingsException or InvalidOperationException)
        {
            // InvalidOperationException is in the list because JsonElement's getters throw it for
            // a value of the wrong kind, as GetBoolean does for {"kiosk": 1}.
            return (null, $"{path}: {ex.Message}");
        }
    }

    private static RunSettings Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SettingsException("expected an object such as {\"kiosk\": true}");
        var settings = new RunSettings();
        foreach (var p in root.EnumerateObject())
        {
            // Names are case-sensitive, and an unknown one fails the whole load, so a misspelt
            // "kiosk" is reported instead of silently leaving kiosk mode off.
            settings = p.Name switch
            {
                "kiosk" => settings with { Kiosk = p.Value.GetBoolean() },
                "operatorPin" => settings with { OperatorPinHash = Pin(p.Value) },
                "kioskId" => settings with { KioskId = Name(p.Value, "kioskId") },
                "statistics" => ReadStatistics(settings, p.Value),
                _ => throw new SettingsException($"unknown setting '{p.Name}' (known: kiosk, operatorPin, kioskId, statistics)"),
            };
        }
        return settings;
    }

    private static RunSettings ReadStatistics(RunSettings settings, JsonElement value)
    {
        // The short form sets only the switch. An object without "enabled" keeps statistics on, so
        // {"retentionDays": 30} changes the days alone.
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return settings with { Statistics = value.GetBoolean() };
        if (value.ValueKind != JsonValueKind.Object) throw new SettingsException("\"statistics\" wants true, false or {\"server\": ..., \"database\": ..., \"retentionDays\": ...}");
        foreach (var p in value.EnumerateObject())
        {
            // TryGetInt32 returns false for 1.5 or a number too large for an int, which gives the
            // same message as 0 or 36501; a string there throws InvalidOperationException instead.
            // A JSON null for "database" or "server" stays null.
            settings = p.Name switch
            {
                "enabled" => settings with { Statistics = p.Value.GetBoolean() },
                "database" => settings with { StatisticsDatabase = p.Value.GetString() },
                "server" => settings with { StatisticsServer = p.Value.GetString() },
                "retentionDays" => settings with
                {
                    RetentionDays = p.Value.TryGetInt32(out int days) && days is >= 1 and <= 36_500 ? days
                        : throw new SettingsException("\"retentionDays\" wants whole days from 1 to 36500"),
                },
                _ => throw new SettingsException($"unknown statistics setting '{p.Name}' (known: enabled, database, server, retentionDays)"),
            };
        }
        return settings;
    }

    private static string Pin(JsonElement value)
    {
        var text = value.GetString() ?? "";
        return OperatorPin.IsWellFormed(text) ? text
            : throw new SettingsException("\"operatorPin\" wants the hashed form that `sitetour pin DIGITS` prints, not the digits themselves");
    }

    private static string Name(JsonElement value, string key)
    {
        // A JSON null becomes an empty text, which the length check below then refuses. Letters
        // are ASCII only, so "säule-1" fails too.
        var text = value.GetString() ?? "";
        return text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')
            ? text
            : throw new SettingsException(string.Create(CultureInfo.InvariantCulture, $"\"{key}\" wants 1 to 64 letters, digits, '-', '_' or '.'"));
    }

    private sealed class SettingsException(string message) : Exception(message);
}
