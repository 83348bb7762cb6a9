/*
 * Runs kiosks against a real PostgreSQL server and checks that no event is lost or stored twice. A
 * StatisticsRecorder first writes its events to a local SQLite file, where the sent column marks
 * what still has to go out, and then delivers them to the server. The tests wait until no unsent
 * row is left and compare the ids returned by Visit with those in the server's events table. The
 * server is shared by the class, while each test makes its own database, and CuttingProxy stands
 * in between where the network must fail.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using SiteTour.Platform.Visits;
using SiteTour.Statistics;
using SiteTour.Statistics.Report;

namespace SiteTour.Tests.Statistics;

/// <summary>One PostgreSQL server for the fleet tests, started in a temporary folder and stopped after them.</summary>
public sealed class FleetServer : IDisposable
{
    /// <summary>
    /// Null when PostgresServer.Missing holds a reason. The fixture is still created then, and each
    /// test fails with that reason through the Server property.
    /// </summary>
    public PostgresServer? Server { get; } = PostgresServer.Missing == null ? PostgresServer.Start() : null;

    public void Dispose() => Server?.Dispose();
}

/// <summary>
/// Kiosks sending their outbox to a real PostgreSQL server: through a server that is down, comes back and
/// drops the connection mid-batch, every event arrives exactly once; two kiosks send at once; the report
/// reads the fleet's numbers.
/// </summary>
public class FleetTests(FleetServer fleet) : IClassFixture<FleetServer>, IDisposable
{
    private readonly StatisticsFolder _folder = new();
    /// <summary>
    /// The recorder's warning callback may run on another thread, so access to this list is under
    /// its lock.
    /// </summary>
    private readonly List<string> _warnings = [];

    public void Dispose() => _folder.Dispose();

    private PostgresServer Server => fleet.Server ?? throw new InvalidOperationException(PostgresServer.Missing);

    /// <summary>
    /// The name is both the kiosk id and the database file name, so starting the same name again
    /// picks up the same outbox. The port is a parameter so that a proxy can be put in front of the
    /// server. Retry waits of 50 to 400 ms keep the outage tests short.
    /// </summary>
    private StatisticsRecorder Kiosk(string name, int port, string database) => StatisticsRecorder.Start(new StatisticsSettings
    {
        DatabasePath = _folder.File(name + ".db"),
        Package = "castle-brennock",
        PackageVersion = "1.0",
        KioskId = name,
        Server = $"postgresql://sitetour@127.0.0.1:{port}/{database}",
        FirstRetry = TimeSpan.FromMilliseconds(50),
        LongestRetry = TimeSpan.FromMilliseconds(400),
    }, w => { lock (_warnings) _warnings.Add(w); })!;

    /// <summary>Visits of a few events each, the first of every visit a session start.</summary>
    private static HashSet<Guid> Visit(StatisticsRecorder kiosk, int events)
    {
        var ids = new HashSet<Guid>();
        var session = Guid.Empty;
        for (int i = 0; i < events; i++)
        {
            // A new session every fifth event: 1500 events make 300 visits, and 4000 make 800.
            if (i % 5 == 0) session = Guid.NewGuid();
            var e = new VisitEvent(Guid.CreateVersion7(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), session,
                i % 5 == 0 ? VisitKind.SessionStarted : VisitKind.PointTapped, i % 5 == 0 ? "" : "bell", 0, 0);
            kiosk.Sink.Add(e);
            ids.Add(e.Id);
        }
        // Flushed before returning, so a caller can count the rows in the local file straight
        // away.
        kiosk.Flush();
        return ids;
    }

    private static long Unsent(string path)
    {
        // Read-only and unpooled: the query cannot alter the outbox, and no connection keeps the
        // file open afterwards.
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT count(*) FROM events WHERE sent = 0";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Returns a list and not a set, so an event stored twice stays visible to the caller.
    /// </summary>
    private static List<Guid> ServerIds(string connectionString, string kiosk)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using var command = new NpgsqlCommand("SELECT id FROM events WHERE kiosk = $1", c) { Parameters = { new() { Value = kiosk } } };
        using var reader = command.ExecuteReader();
        var ids = new List<Guid>();
        while (reader.Read()) ids.Add(reader.GetGuid(0));
        return ids;
    }

    /// <summary>
    /// Only the database name is taken from the connection string, because Kiosk builds its own
    /// address with the port it is given.
    /// </summary>
    private static string Database(string connectionString) => new NpgsqlConnectionStringBuilder(connectionString).Database!;

    /// <summary>
    /// The sizes are bytes sent towards the server on the first relayed connection, the direction
    /// in which the inserts travel.
    /// </summary>
    public static TheoryData<string, long?> Cuts => new()
    {
        { "never cut", null },
        // The first connection dies inside the first batch's insert: nothing of it was committed.
        { "cut inside the first batch", 12_000 },
        // The first batch committed, the connection dies inside the second.
        { "cut inside the second batch", 70_000 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void TheOutbox_OutlastsAServerThatIsDown_ComesBack_AndDropsTheConnection_WithNothingLostOrTwice(string _, long? cut)
    {
        var connection = Server.NewDatabase();
        using var proxy = new CuttingProxy(Server.Port) { Up = false };
        // The proxy numbers only the connections it accepts while Up is true. Those refused during
        // the outage do not count, so connection 0 is the first one after the server is back.
        proxy.CutAfter = n => n == 0 ? cut : null;
        using var kiosk = Kiosk("gallery-1", proxy.Port, Database(connection));
        var ids = Visit(kiosk, 1500);
        // The warning shows that the kiosk has tried and failed, so the count below is taken
        // during a real outage.
        Assert.True(StatisticsFolder.Eventually(() => { lock (_warnings) return _warnings.Any(w => w.Contains("cannot be reached", StringComparison.Ordinal)); }));
        Assert.Equal(1500, Unsent(_folder.File("gallery-1.db")));

        proxy.Up = true;
        Assert.True(StatisticsFolder.Eventually(() => Unsent(_folder.File("gallery-1.db")) == 0), "the outbox empties once the server is back");
        var stored = ServerIds(connection, "gallery-1");
        Assert.Equal(stored.Count, stored.Distinct().Count());
        Assert.True(ids.SetEquals(stored));
        // Proves that the cut took place. Without it, a limit that was never reached would pass as
        // a survived cut.
        if (cut != null) Assert.Equal(1, proxy.Cuts);
        // The kiosk retries while the server is down, but the whole outage gives one warning.
        lock (_warnings) Assert.Single(_warnings, w => w.Contains("cannot be reached", StringComparison.Ordinal));
    }

    [Fact]
    public void ABatchSentAgain_AfterItsReplyWasLost_IsStoredOnce()
    {
        var connection = Server.NewDatabase();
        var path = _folder.File("gallery-2.db");
        using (var kiosk = Kiosk("gallery-2", Server.Port, Database(connection)))
        {
            Visit(kiosk, 800);
            Assert.True(StatisticsFolder.Eventually(() => Unsent(path) == 0));
        }
        // As if the server's replies had never come back: the kiosk holds every event as unsent.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            // Marks every row unsent again, which makes the next recorder deliver all 800 a second
            // time.
            command.CommandText = "UPDATE events SET sent = 0";
            command.ExecuteNonQuery();
        }
        using (var kiosk = Kiosk("gallery-2", Server.Port, Database(connection)))
            Assert.True(StatisticsFolder.Eventually(() => Unsent(path) == 0));
        // 800 and not 1600: the server recognised the repeated events.
        Assert.Equal(800, ServerIds(connection, "gallery-2").Count);
    }

    [Fact]
    public void TwoKiosksSendingAtOnce_BothArrive_AndTheReportReadsTheFleet()
    {
        var connection = Server.NewDatabase();
        var database = Database(connection);
        using var east = Kiosk("east", Server.Port, database);
        using var west = Kiosk("west", Server.Port, database);
        var sent = new[] { east, west }.AsParallel().Select(k => Visit(k, 4000)).ToList();
        Assert.True(StatisticsFolder.Eventually(() => Unsent(_folder.File("east.db")) == 0 && Unsent(_folder.File("west.db")) == 0));
        Assert.True(sent[0].SetEquals(ServerIds(connection, "east")));
        Assert.True(sent[1].SetEquals(ServerIds(connection, "west")));

        var (data, source, problem) = ReportSource.ReadServer($"postgresql://sitetour@127.0.0.1:{Server.Port}/{database}", null, TimeZoneInfo.Utc);
        Assert.Null(problem);
        // The source label names host, port and database, without the scheme or the user name.
        Assert.Equal($"127.0.0.1:{Server.Port}/{database}", source);
        // Two kiosks with 4000 events each, five to a visit: 2 × 4000 / 5 = 1600 visits and 8000
        // events.
        Assert.Equal(1600, data!.Visits);
        Assert.Equal(8000, data.Events);
        Assert.Equal(["east", "west"], data.Kiosks.Select(k => k.Kiosk));
        Assert.All(data.Kiosks, k => Assert.Equal("1.0", k.Version));
    }
}
