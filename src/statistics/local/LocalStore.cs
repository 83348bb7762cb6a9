using Microsoft.Data.Sqlite;
using SiteTour.Platform.Visits;

namespace SiteTour.Statistics.Local;

/// <summary>The kiosk's statistics database: batches of events in, old events folded into daily totals, the outbox read back.</summary>
public sealed class LocalStore : IDisposable
{
    private readonly SqliteConnection _connection;

    private LocalStore(SqliteConnection connection) => _connection = connection;

    /// <summary>Opens or creates the database; throws (SqliteException, IOException, …) when it cannot be used.</summary>
    public static LocalStore Open(string path) => new(LocalSchema.Open(path));

    /// <summary>The kiosk's id: made up once (a random name, nothing about the machine) and kept in the database.</summary>
    public string KioskId()
    {
        var existing = LocalSchema.Scalar(_connection, "SELECT value FROM meta WHERE key = 'kiosk'") as string;
        if (existing != null) return existing;
        var id = "kiosk-" + Guid.NewGuid().ToString("N")[..12];
        using var command = _connection.CreateCommand();
        command.CommandText = "INSERT INTO meta(key, value) VALUES('kiosk', $id)";
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
        return id;
    }

    /// <summary>Writes the events in one transaction; an id already stored is skipped.</summary>
    public void Insert(IReadOnlyList<VisitEvent> events, Origin origin)
    {
        if (events.Count == 0) return;
        using var transaction = _connection.BeginTransaction();
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT OR IGNORE INTO events(id, at, session, kind, subject, seconds, total, package, version, kiosk)
            VALUES($id, $at, $session, $kind, $subject, $seconds, $total, $package, $version, $kiosk)
            """;
        var id = command.Parameters.Add("$id", SqliteType.Blob);
        var at = command.Parameters.Add("$at", SqliteType.Integer);
        var session = command.Parameters.Add("$session", SqliteType.Blob);
        var kind = command.Parameters.Add("$kind", SqliteType.Text);
        var subject = command.Parameters.Add("$subject", SqliteType.Text);
        var seconds = command.Parameters.Add("$seconds", SqliteType.Real);
        var total = command.Parameters.Add("$total", SqliteType.Real);
        command.Parameters.AddWithValue("$package", origin.Package);
        command.Parameters.AddWithValue("$version", origin.Version);
        command.Parameters.AddWithValue("$kiosk", origin.Kiosk);
        command.Prepare();
        foreach (var e in events)
        {
            id.Value = e.Id.ToByteArray();
            at.Value = e.UnixMilliseconds;
            session.Value = e.Session == Guid.Empty ? DBNull.Value : e.Session.ToByteArray();
            kind.Value = e.Kind.StoredName();
            subject.Value = Subjects.Clean(e.Subject);
            seconds.Value = Finite(e.Seconds);
            total.Value = Finite(e.Total);
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static double Finite(float value) => float.IsFinite(value) && value > 0f ? value : 0.0;

    /// <summary>
    /// Events older than <paramref name="cutoff"/> become daily totals (count, distinct sessions and summed
    /// seconds per day, kind and subject) and leave the events table, so the file stays bounded. With a
    /// fleet server only events the server has are folded: the outbox never loses one.
    /// </summary>
    public int FoldOlderThan(DateTimeOffset cutoff, bool keepUnsent)
    {
        using var transaction = _connection.BeginTransaction();
        string which = "at < $cutoff" + (keepUnsent ? " AND sent = 1" : "");
        using var fold = _connection.CreateCommand();
        fold.Transaction = transaction;
        fold.CommandText = $"""
            INSERT INTO daily_totals(day, package, kiosk, kind, subject, count, sessions, seconds)
            SELECT date(at / 1000, 'unixepoch'), package, kiosk, kind, subject, count(*), count(DISTINCT session), total(seconds)
            FROM events WHERE {which} GROUP BY 1, 2, 3, 4, 5
            ON CONFLICT(day, package, kiosk, kind, subject) DO UPDATE SET
                count = count + excluded.count, sessions = sessions + excluded.sessions, seconds = seconds + excluded.seconds
            """;
        fold.Parameters.AddWithValue("$cutoff", cutoff.ToUnixTimeMilliseconds());
        fold.ExecuteNonQuery();
        using var delete = _connection.CreateCommand();
        delete.Transaction = transaction;
        delete.CommandText = $"DELETE FROM events WHERE {which}";
        delete.Parameters.AddWithValue("$cutoff", cutoff.ToUnixTimeMilliseconds());
        int removed = delete.ExecuteNonQuery();
        transaction.Commit();
        return removed;
    }

    /// <summary>Up to <paramref name="limit"/> events the fleet server does not have yet, oldest first, with the last row's position.</summary>
    public (List<OutboxEvent> Events, long LastRow) Unsent(int limit)
    {
        var list = new List<OutboxEvent>();
        long last = 0;
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT rowid, id, at, session, kind, subject, seconds, total, package, version, kiosk FROM events WHERE sent = 0 ORDER BY rowid LIMIT $limit";
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            last = reader.GetInt64(0);
            list.Add(new OutboxEvent(
                new Guid((byte[])reader[1]), reader.GetInt64(2), reader.IsDBNull(3) ? null : new Guid((byte[])reader[3]),
                reader.GetString(4), reader.GetString(5), reader.GetDouble(6), reader.GetDouble(7),
                reader.GetString(8), reader.GetString(9), reader.GetString(10)));
        }
        return (list, last);
    }

    /// <summary>Marks every unsent event up to <paramref name="lastRow"/> as held by the server.</summary>
    public void MarkSent(long lastRow)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "UPDATE events SET sent = 1 WHERE sent = 0 AND rowid <= $last";
        command.Parameters.AddWithValue("$last", lastRow);
        command.ExecuteNonQuery();
    }

    public long UnsentCount() => (long)LocalSchema.Scalar(_connection, "SELECT count(*) FROM events WHERE sent = 0")!;

    public void Dispose() => _connection.Dispose();
}

/// <summary>What every event of a run names: the content package, its version and the kiosk.</summary>
public readonly record struct Origin(string Package, string Version, string Kiosk);

/// <summary>An event read back from the outbox, as the fleet server stores it.</summary>
public sealed record OutboxEvent(Guid Id, long At, Guid? Session, string Kind, string Subject, double Seconds, double Total, string Package, string Version, string Kiosk);
