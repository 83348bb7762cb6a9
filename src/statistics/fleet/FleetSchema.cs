using Npgsql;

namespace SiteTour.Statistics.Fleet;

/// <summary>
/// The fleet database: every kiosk's events (the id makes a resent event a no-op), daily totals (the same
/// shape as a kiosk's, for reports that read both) and each kiosk's last heartbeat. Made and migrated by
/// whichever kiosk or report reaches it first, under an advisory lock so two kiosks starting at once agree.
/// </summary>
internal static class FleetSchema
{
    public const int Version = 1;

    // Any fixed number: the lock only has to be the same for every kiosk.
    private const long MigrationLock = 0x5173_7461_7473;

    private static readonly string[] Steps =
    {
        """
        CREATE TABLE events(
            id uuid PRIMARY KEY,
            at timestamptz NOT NULL,
            session uuid,
            kind text NOT NULL,
            subject text NOT NULL,
            seconds double precision NOT NULL,
            total double precision NOT NULL,
            package text NOT NULL,
            version text NOT NULL,
            kiosk text NOT NULL,
            received timestamptz NOT NULL DEFAULT now());
        CREATE INDEX events_kind ON events(kind, subject);
        CREATE INDEX events_at ON events(at);
        CREATE TABLE daily_totals(
            day date NOT NULL,
            package text NOT NULL,
            kiosk text NOT NULL,
            kind text NOT NULL,
            subject text NOT NULL,
            count bigint NOT NULL,
            sessions bigint NOT NULL,
            seconds double precision NOT NULL,
            PRIMARY KEY(day, package, kiosk, kind, subject));
        CREATE TABLE heartbeats(
            kiosk text PRIMARY KEY,
            package text NOT NULL,
            version text NOT NULL,
            seen timestamptz NOT NULL,
            uptime_seconds double precision NOT NULL,
            frames bigint NOT NULL,
            errors_last_hour integer NOT NULL);
        """,
    };

    public static async Task EnsureAsync(NpgsqlConnection connection, CancellationToken cancel)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({MigrationLock})", cancel);
        await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS sitetour_schema(version integer NOT NULL)", cancel);
        await using var read = new NpgsqlCommand("SELECT max(version) FROM sitetour_schema", connection, transaction);
        int version = await read.ExecuteScalarAsync(cancel) is int v ? v : 0;
        if (version > Version)
            throw new InvalidDataException($"the fleet database has schema version {version}, newer than this program's {Version}");
        for (; version < Version; version++)
        {
            await Execute(connection, transaction, Steps[version], cancel);
            await Execute(connection, transaction, $"INSERT INTO sitetour_schema(version) VALUES({version + 1})", cancel);
        }
        await transaction.CommitAsync(cancel);
    }

    private static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync(cancel);
    }
}
