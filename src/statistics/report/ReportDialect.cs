using System.Data.Common;
using System.Globalization;

namespace SiteTour.Statistics.Report;

/// <summary>How a database stores times: a kiosk's SQLite keeps milliseconds and ISO days, the fleet's PostgreSQL timestamps and dates.</summary>
public sealed class ReportDialect
{
    private ReportDialect(string atMilliseconds, bool timestamps) => (AtMilliseconds, _timestamps) = (atMilliseconds, timestamps);

    private readonly bool _timestamps;

    public static ReportDialect Sqlite { get; } = new("at", timestamps: false);

    public static ReportDialect PostgreSql { get; } = new("(extract(epoch FROM at) * 1000)::bigint", timestamps: true);

    /// <summary>The events' time in Unix milliseconds.</summary>
    public string AtMilliseconds { get; }

    /// <summary>Only the fleet database has kiosks' heartbeats.</summary>
    public bool HasHeartbeats => _timestamps;

    public object SinceValue(DateOnly? since)
    {
        var start = since is { } day ? new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero) : DateTimeOffset.UnixEpoch;
        return _timestamps ? start.UtcDateTime : start.ToUnixTimeMilliseconds();
    }

    public object SinceDayValue(DateOnly? since)
    {
        var day = since ?? new DateOnly(1970, 1, 1);
        return _timestamps ? day : day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    public DateOnly ReadDay(DbDataReader reader, int column) =>
        _timestamps ? reader.GetFieldValue<DateOnly>(column) : DateOnly.ParseExact(reader.GetString(column), "yyyy-MM-dd", CultureInfo.InvariantCulture);
}
