using SiteTour.Platform.Visits;
using SiteTour.Statistics.Fleet;
using SiteTour.Statistics.Local;

namespace SiteTour.Statistics;

/// <summary>
/// Records a run's visitor events: the frame thread only queues them (<see cref="Sink"/>); a worker commits
/// the queue every <see cref="StatisticsSettings.FlushInterval"/> in one transaction and folds old events
/// into daily totals; with a fleet server a second worker sends the outbox. A database that cannot be used
/// is said in one line and the run goes on without statistics.
/// </summary>
public sealed class StatisticsRecorder : IDisposable
{
    private static readonly TimeSpan FoldEvery = TimeSpan.FromHours(6);

    private readonly StatisticsSettings _settings;
    private readonly LocalStore _store;
    private readonly Action<string> _warn;
    private readonly VisitQueue _queue = new();
    private readonly Thread _writer;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEventSlim _flushed = new(false);
    private readonly FleetSender? _sender;
    private volatile bool _stopping;
    private bool _failed;
    private long _flushRequests;
    private long _flushesDone;

    private StatisticsRecorder(StatisticsSettings settings, LocalStore store, Origin origin, Action<string> warn, RunHealth health)
    {
        _settings = settings;
        _store = store;
        _warn = warn;
        Origin = origin;
        Health = health;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "statistics writer" };
        _writer.Start();
        if (settings.Server != null) _sender = new FleetSender(settings, origin, health, warn);
    }

    /// <summary>The recorder, or null after one warning line saying why the database cannot be used.</summary>
    public static StatisticsRecorder? Start(StatisticsSettings settings, Action<string> warn, RunHealth? health = null)
    {
        LocalStore? store = null;
        try
        {
            store = LocalStore.Open(settings.DatabasePath);
            var origin = new Origin(settings.Package, settings.PackageVersion, settings.KioskId ?? store.KioskId());
            return new StatisticsRecorder(settings, store, origin, warn, health ?? new RunHealth());
        }
        catch (Exception ex) when (StoreFailure.IsOne(ex))
        {
            store?.Dispose();
            warn($"statistics off: cannot use the database '{settings.DatabasePath}': {StoreFailure.Describe(ex)}");
            return null;
        }
    }

    public IVisitSink Sink => _queue;

    public Origin Origin { get; }

    /// <summary>Frames and errors of the run, for the fleet's heartbeat.</summary>
    public RunHealth Health { get; }

    /// <summary>Events dropped because the queue was full (the writer stopped).</summary>
    public long Dropped => _queue.Dropped;

    /// <summary>Waits until everything queued so far is committed (tests, the end of a run).</summary>
    public void Flush()
    {
        long ticket = Interlocked.Increment(ref _flushRequests);
        while (Interlocked.Read(ref _flushesDone) < ticket && _writer.IsAlive)
        {
            _wake.Set();
            _flushed.Wait(TimeSpan.FromMilliseconds(50));
            _flushed.Reset();
        }
    }

    private void WriteLoop()
    {
        var batch = new List<VisitEvent>(256);
        var nextFold = DateTimeOffset.UtcNow;
        while (true)
        {
            _wake.WaitOne(_settings.FlushInterval);
            long requested = Interlocked.Read(ref _flushRequests);
            batch.Clear();
            _queue.DrainInto(batch);
            if (!_failed)
            {
                try
                {
                    _store.Insert(batch, Origin);
                    if (DateTimeOffset.UtcNow >= nextFold)
                    {
                        _store.FoldOlderThan(DateTimeOffset.UtcNow.AddDays(-_settings.RetentionDays), keepUnsent: _settings.Server != null);
                        nextFold = DateTimeOffset.UtcNow + FoldEvery;
                    }
                    if (batch.Count > 0) _sender?.Wake();
                }
                catch (Exception ex) when (StoreFailure.IsOne(ex))
                {
                    _failed = true;
                    _warn($"statistics stopped: cannot write the database '{_settings.DatabasePath}': {StoreFailure.Describe(ex)}");
                }
            }
            Interlocked.Exchange(ref _flushesDone, requested);
            _flushed.Set();
            if (_stopping) return;
        }
    }

    /// <summary>Commits what is queued and stops the workers; the fleet sender gets a moment to send it.</summary>
    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _writer.Join();
        _sender?.Dispose();
        _store.Dispose();
        _wake.Dispose();
        _flushed.Dispose();
    }
}
