/*
 * Writes a kiosk's events and heartbeat to PostgreSQL over a connection the caller has opened.
 * FleetSender first has FleetSchema create the tables, then passes batches read from LocalStore
 * and marks them sent only after SendAsync returns. Nothing is caught here, so a failure reaches
 * the sender's retry loop with the batch still unsent. Both statements can be repeated without
 * adding duplicate rows.
 */
using Npgsql;
using NpgsqlTypes;
using SiteTour.Statistics.Local;

namespace SiteTour.Statistics.Fleet;

/// <summary>Writes to the fleet database: a batch of outbox events in one statement, and a kiosk's heartbeat.</summary>
internal static class FleetStore
{
    /// <summary>Inserts the batch in one transaction; events the server has already (a batch resent after a lost reply) are skipped.</summary>
    public static async Task<int> SendAsync(NpgsqlConnection connection, IReadOnlyList<OutboxEvent> batch, CancellationToken cancel)
    {
        // One array per column, with index i the same event in each, so a batch of 500 needs 10
        // parameters instead of 5,000.
        int n = batch.Count;
        var ids = new Guid[n];
        var at = new DateTime[n];
        var sessions = new Guid?[n];
        var kinds = new string[n];
        var subjects = new string[n];
        var seconds = new double[n];
        var totals = new double[n];
        var packages = new string[n];
        var versions = new string[n];
        var kiosks = new string[n];
        for (int i = 0; i < n; i++)
        {
            var e = batch[i];
            ids[i] = e.Id;
            // Npgsql accepts only UTC DateTime values for timestamptz, hence UtcDateTime; 1,500
            // becomes 1.5 seconds after the Unix epoch.
            at[i] = DateTimeOffset.FromUnixTimeMilliseconds(e.At).UtcDateTime;
            sessions[i] = e.Session;
            kinds[i] = e.Kind;
            subjects[i] = e.Subject;
            seconds[i] = e.Seconds;
            totals[i] = e.Total;
            packages[i] = e.Package;
            versions[i] = e.Version;
            kiosks[i] = e.Kiosk;
        }
        // unnest pairs the arrays by position, so their order must match the column list. The
        // single statement commits or fails as a whole without an explicit transaction.
        await using var command = new NpgsqlCommand("""
            INSERT INTO events(id, at, session, kind, subject, seconds, total, package, version, kiosk)
            SELECT * FROM unnest($1, $2, $3, $4, $5, $6, $7, $8, $9, $10)
            ON CONFLICT (id) DO NOTHING
            """, connection);
        // Parameters are unnamed and bind to $1 to $10 in the order they are added.
        command.Parameters.Add(new NpgsqlParameter { Value = ids, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid });
        command.Parameters.Add(new NpgsqlParameter { Value = at, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.TimestampTz });
        command.Parameters.Add(new NpgsqlParameter { Value = sessions, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Uuid });
        command.Parameters.Add(new NpgsqlParameter { Value = kinds, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = subjects, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = seconds, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Double });
        command.Parameters.Add(new NpgsqlParameter { Value = totals, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Double });
        command.Parameters.Add(new NpgsqlParameter { Value = packages, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = versions, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = kiosks, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        // Counts only rows inserted: 500 events of which 200 were already stored give 300.
        return await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Keeps one row per kiosk: the first heartbeat inserts it and later ones overwrite it, so no
    /// history builds up. The time is the server's now(), which keeps kiosks comparable even when
    /// their own clocks differ.
    /// </summary>
    public static async Task HeartbeatAsync(NpgsqlConnection connection, Origin origin, RunHealth health, int errorsLastHour, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand("""
            INSERT INTO heartbeats(kiosk, package, version, seen, uptime_seconds, frames, errors_last_hour)
            VALUES($1, $2, $3, now(), $4, $5, $6)
            ON CONFLICT (kiosk) DO UPDATE SET package = excluded.package, version = excluded.version, seen = excluded.seen,
                uptime_seconds = excluded.uptime_seconds, frames = excluded.frames, errors_last_hour = excluded.errors_last_hour
            """, connection);
        command.Parameters.Add(new NpgsqlParameter { Value = origin.Kiosk });
        command.Parameters.Add(new NpgsqlParameter { Value = origin.Package });
        command.Parameters.Add(new NpgsqlParameter { Value = origin.Version });
        command.Parameters.Add(new NpgsqlParameter { Value = health.Uptime.TotalSeconds });
        command.Parameters.Add(new NpgsqlParameter { Value = health.Frames });
        command.Parameters.Add(new NpgsqlParameter { Value = errorsLastHour });
        await command.ExecuteNonQueryAsync(cancel);
    }
}
