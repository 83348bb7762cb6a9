using Microsoft.Data.Sqlite;
using Npgsql;
using SiteTour.Statistics.Fleet;

namespace SiteTour.Statistics.Report;

/// <summary>Opens the database a report reads: a kiosk's file (read-only) or the fleet server.</summary>
public static class ReportSource
{
    /// <summary>The report's numbers and a name for where they came from, or null with the reason.</summary>
    public static (ReportData? Data, string Source, string? Problem) ReadLocal(string path, DateOnly? since, TimeZoneInfo zone)
    {
        if (!File.Exists(path)) return (null, path, $"no statistics database at '{path}'");
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            return (new ReportReader(connection, ReportDialect.Sqlite, zone).Read(since), path, null);
        }
        catch (SqliteException ex)
        {
            return (null, path, $"cannot read the statistics database '{path}': {StoreFailure.Describe(ex)}");
        }
    }

    public static (ReportData? Data, string Source, string? Problem) ReadServer(string address, DateOnly? since, TimeZoneInfo zone)
    {
        var (connectionString, problem, _) = ServerAddress.Parse(address);
        if (connectionString == null) return (null, address, problem);
        string source = ServerAddress.Redacted(connectionString);
        try
        {
            using var connection = new NpgsqlConnection(connectionString);
            connection.Open();
            FleetSchema.EnsureAsync(connection, CancellationToken.None).GetAwaiter().GetResult();
            return (new ReportReader(connection, ReportDialect.PostgreSql, zone).Read(since), source, null);
        }
        catch (Exception ex) when (ex is NpgsqlException or System.Net.Sockets.SocketException or IOException or TimeoutException or InvalidDataException)
        {
            return (null, source, $"cannot read the fleet server {source}: {ex.Message}");
        }
    }
}
