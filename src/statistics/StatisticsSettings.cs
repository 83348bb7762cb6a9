namespace SiteTour.Statistics;

/// <summary>What a run records under and where: each event names the package, its version and the kiosk.</summary>
public sealed record StatisticsSettings
{
    public const int DefaultRetentionDays = 400;

    public required string DatabasePath { get; init; }

    public required string Package { get; init; }

    public required string PackageVersion { get; init; }

    /// <summary>The kiosk's name from its settings; null takes the one made up once and kept in the database.</summary>
    public string? KioskId { get; init; }

    /// <summary>Events older than this many days are folded into daily totals.</summary>
    public int RetentionDays { get; init; } = DefaultRetentionDays;

    /// <summary>The fleet's PostgreSQL connection string, or null for a kiosk on its own.</summary>
    public string? Server { get; init; }

    /// <summary>How often the writer commits what the frame thread queued: a process killed loses at most this much.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The first wait before the fleet server is tried again; each failure doubles it up to <see cref="LongestRetry"/>.</summary>
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan LongestRetry { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The user's data folder's database, e.g. ~/.local/share/sitetour/statistics.db.</summary>
    public static string DefaultDatabasePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "sitetour", "statistics.db");
}
