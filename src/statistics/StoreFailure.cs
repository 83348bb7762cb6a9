/*
 * Sorts exceptions met while using the statistics database into those that end only statistics,
 * and words them for a message.
 */
using Microsoft.Data.Sqlite;

namespace SiteTour.Statistics;

/// <summary>The failures of a database file that end statistics for the run rather than the run itself.</summary>
internal static class StoreFailure
{
    /// <summary>
    /// InvalidDataException covers the newer schema version LocalSchema refuses; it does not derive
    /// from IOException, so it is listed separately.
    /// </summary>
    public static bool IsOne(Exception ex) =>
        ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException;

    /// <summary>
    /// Specific codes must precede the general SqliteException arm, which strips the wrapper:
    /// "SQLite Error 5: 'database is locked'." becomes "database is locked".
    /// </summary>
    public static string Describe(Exception ex) => ex switch
    {
        SqliteException { SqliteErrorCode: 26 } => "it is not a statistics database (damaged, or another kind of file)",
        SqliteException { SqliteErrorCode: 8 } => "it is read-only",
        SqliteException { SqliteErrorCode: 11 } => "it is damaged",
        SqliteException { SqliteErrorCode: 14 } => "it cannot be opened (a missing or unwritable folder?)",
        SqliteException s => s.Message.Replace("SQLite Error " + s.SqliteErrorCode + ": ", "", StringComparison.Ordinal).Trim('\'', ' ', '.'),
        _ => ex.Message,
    };
}
