using System.Net.Sockets;
using Npgsql;
using SiteTour.Statistics.Local;

namespace SiteTour.Statistics.Fleet;

/// <summary>
/// Sends the kiosk's outbox to the fleet server, off the frame thread: batches of the oldest unsent events,
/// each marked sent only once the server has committed it (a batch whose reply is lost is sent again and the
/// server skips what it has). While the server cannot be reached the events stay in the outbox and the
/// sender tries again after 1 s, 2 s, 4 s … at most 5 minutes (<see cref="StatisticsSettings.FirstRetry"/>); that is said once, and again once it is back.
/// A heartbeat (version, uptime, frames, errors in the last hour) goes every minute the server answers.
/// </summary>
internal sealed class FleetSender : IDisposable
{
    public const int BatchSize = 500;
    private static readonly TimeSpan HeartbeatEvery = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan IdleWait = TimeSpan.FromSeconds(2);

    private readonly string? _connectionString;
    private readonly string _databasePath;
    private readonly Origin _origin;
    private readonly RunHealth _health;
    private readonly Action<string> _warn;
    private readonly TimeSpan _firstRetry, _longestRetry;
    private readonly CancellationTokenSource _cancel = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Task _loop;
    private volatile bool _stopping;

    public FleetSender(StatisticsSettings settings, Origin origin, RunHealth health, Action<string> warn)
    {
        _databasePath = settings.DatabasePath;
        _firstRetry = settings.FirstRetry;
        _longestRetry = settings.LongestRetry;
        _origin = origin;
        _health = health;
        _warn = warn;
        var (connection, problem, hasPassword) = ServerAddress.Parse(settings.Server!);
        _connectionString = connection;
        if (problem != null) warn($"statistics: {problem}; events are kept on this kiosk only");
        else if (hasPassword) warn("statistics: the fleet server's password is written in the settings; keep it in the kiosk user's ~/.pgpass instead");
        _loop = connection == null ? Task.CompletedTask : Task.Run(LoopAsync);
    }

    /// <summary>Events were committed locally: send them now rather than at the next idle tick.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    /// <summary>Sends what it can in a couple of seconds, then stops.</summary>
    public void Dispose()
    {
        _stopping = true;
        Wake();
        if (!_loop.Wait(TimeSpan.FromSeconds(2)))
        {
            _cancel.Cancel();
            try { _loop.Wait(TimeSpan.FromSeconds(1)); } catch (AggregateException) { }
        }
        _cancel.Dispose();
        _wake.Dispose();
    }

    private async Task LoopAsync()
    {
        using var outbox = LocalStore.Open(_databasePath);
        var backoff = _firstRetry;
        bool down = false, schemaReady = false;
        var nextHeartbeat = DateTime.UtcNow;
        long sentSinceDown = 0;
        while (!_cancel.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(_connectionString);
                await connection.OpenAsync(_cancel.Token);
                if (!schemaReady)
                {
                    await FleetSchema.EnsureAsync(connection, _cancel.Token);
                    schemaReady = true;
                }
                while (true)
                {
                    var (batch, lastRow) = outbox.Unsent(BatchSize);
                    if (batch.Count == 0) break;
                    await FleetStore.SendAsync(connection, batch, _cancel.Token);
                    outbox.MarkSent(lastRow);
                    sentSinceDown += batch.Count;
                }
                if (DateTime.UtcNow >= nextHeartbeat)
                {
                    await FleetStore.HeartbeatAsync(connection, _origin, _health, _health.SampleErrorsLastHour(), _cancel.Token);
                    nextHeartbeat = DateTime.UtcNow + HeartbeatEvery;
                }
                if (down) _warn($"statistics: the fleet server answers again; {sentSinceDown} events sent");
                down = false;
                backoff = _firstRetry;
                if (_stopping) return;
                await _wake.WaitAsync(IdleWait, _cancel.Token);
            }
            catch (Exception ex) when (IsUnreachable(ex) && !_cancel.IsCancellationRequested)
            {
                if (!down) _warn($"statistics: the fleet server {ServerAddress.Redacted(_connectionString!)} cannot be reached ({ex.Message}); events are kept and sent later");
                down = true;
                sentSinceDown = 0;
                if (_stopping) return;
                try { await Task.Delay(backoff, _cancel.Token); }
                catch (OperationCanceledException) { return; }
                backoff = backoff * 2 > _longestRetry ? _longestRetry : backoff * 2;
            }
            catch (OperationCanceledException) { return; }
        }
    }

    private static bool IsUnreachable(Exception ex) =>
        ex is NpgsqlException or SocketException or IOException or TimeoutException or InvalidOperationException or InvalidDataException;
}
