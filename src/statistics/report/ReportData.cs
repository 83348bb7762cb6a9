namespace SiteTour.Statistics.Report;

/// <summary>The numbers of a report, read from a kiosk's database or the fleet's.</summary>
public sealed record ReportData
{
    public DateOnly? Since { get; init; }

    public long Events { get; init; }

    public long Visits { get; init; }

    /// <summary>Visits (sessions started) per local day, oldest first.</summary>
    public IReadOnlyList<(DateOnly Day, long Visits)> VisitsPerDay { get; init; } = [];

    /// <summary>Visits started in each local hour of the day, 0 to 23 (from events not yet folded into daily totals).</summary>
    public long[] VisitsPerHour { get; init; } = new long[24];

    /// <summary>Per tour, how many visits reached each stop, in stop order.</summary>
    public IReadOnlyList<FunnelStep> Funnel { get; init; } = [];

    public IReadOnlyList<Dwell> StopDwell { get; init; } = [];

    public IReadOnlyList<Dwell> CardDwell { get; init; } = [];

    public IReadOnlyList<(string Subject, long Count)> Articles { get; init; } = [];

    public IReadOnlyList<(string Subject, long Count)> Finds { get; init; } = [];

    public IReadOnlyList<(string Subject, long Count)> Pictures { get; init; } = [];

    public IReadOnlyList<(string Subject, long Count)> Languages { get; init; } = [];

    public IReadOnlyList<FilmWatch> Films { get; init; } = [];

    /// <summary>The fleet's kiosks by their last heartbeat; empty for a kiosk's own database.</summary>
    public IReadOnlyList<KioskHeartbeat> Kiosks { get; init; } = [];
}

public readonly record struct FunnelStep(string Tour, string Stop, long Visits);

public readonly record struct Dwell(string Subject, double MedianSeconds, long Count);

/// <summary>A film's plays: the median seconds watched and the share of its length watched, over all plays.</summary>
public readonly record struct FilmWatch(string Film, long Plays, double MedianSeconds, double WatchedShare, long Completed);

public readonly record struct KioskHeartbeat(string Kiosk, string Version, DateTimeOffset Seen, double UptimeSeconds, long Frames, int ErrorsLastHour);
