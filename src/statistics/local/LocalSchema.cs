using Microsoft.Data.Sqlite;

namespace SiteTour.Statistics.Local;

/// <summary>
/// The kiosk's own database: events (also the outbox to the fleet server: <c>sent</c> marks what the server
/// has), daily totals of events past the retention period, and a few settings of its own (the kiosk id).
/// The schema version is SQLite's user_version; each step migrates one version up.
/// </summary>
internal static class LocalSchema
{
    public const int Version = 1;

    internal static readonly string[] Steps =
    {
        """
        CREATE TABLE meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE events(
            id BLOB NOT NULL UNIQUE,
            at INTEGER NOT NULL,
            session BLOB,
            kind TEXT NOT NULL,
            subject TEXT NOT NULL,
            seconds REAL NOT NULL,
            total REAL NOT NULL,
            package TEXT NOT NULL,
            version TEXT NOT NULL,
            kiosk TEXT NOT NULL,
            sent INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX events_kind ON events(kind, subject);
        CREATE INDEX events_at ON events(at);
        CREATE INDEX events_unsent ON events(sent) WHERE sent = 0;
        CREATE TABLE daily_totals(
            day TEXT NOT NULL,
            package TEXT NOT NULL,
            kiosk TEXT NOT NULL,
            kind TEXT NOT NULL,
            subject TEXT NOT NULL,
            count INTEGER NOT NULL,
            sessions INTEGER NOT NULL,
            seconds REAL NOT NULL,
            PRIMARY KEY(day, package, kiosk, kind, subject));
        """,
    };

    /// <summary>Opens (creating when missing) and migrates; throws SqliteException for a file that is not a database or cannot be written.</summary>
    public static SqliteConnection Open(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            connection.Open();
            // WAL: the writer never blocks a reader (the report, the sender); NORMAL: a commit survives the
            // process being killed, only a power cut may take the last one.
            // The wait first: another run (a second window, a test) may hold the file while it opens it.
            Execute(connection, "PRAGMA busy_timeout=5000; PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
            Migrate(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Migrate(SqliteConnection connection)
    {
        // One transaction that takes the write lock before it reads the version, so two runs opening a new
        // file at once migrate it once: the second waits, then finds it done.
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            using var read = connection.CreateCommand();
            read.Transaction = transaction;
            read.CommandText = "PRAGMA user_version";
            int version = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (version > Version)
                throw new InvalidDataException($"the statistics database has schema version {version}, newer than this program's {Version}");
            for (; version < Version; version++)
            {
                Execute(connection, Steps[version], transaction);
                Execute(connection, $"PRAGMA user_version={version + 1}", transaction);
            }
            transaction.Commit();
        }
        // A write, so a read-only file says so now and not at the first batch.
        Execute(connection, "INSERT INTO meta(key, value) VALUES('opened', datetime('now')) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
    }

    public static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
