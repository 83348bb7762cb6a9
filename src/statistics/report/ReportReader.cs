using System.Data.Common;
using System.Globalization;

namespace SiteTour.Statistics.Report;

/// <summary>
/// Reads a report's numbers with plain SQL that both databases run; only how times are stored differs
/// (<see cref="ReportDialect"/>). Counts add the daily totals of folded events; medians, hours and
/// watch-through come from the events still kept (the retention period: 400 days by default).
/// </summary>
public sealed class ReportReader(DbConnection connection, ReportDialect dialect, TimeZoneInfo zone)
{
    /// <summary>Separates a stop's tour from its number and name in its subject ("Guided tour · 02 Courtyard").</summary>
    public const string StopSeparator = " · ";

    public ReportData Read(DateOnly? since)
    {
        var days = new SortedDictionary<DateOnly, long>();
        var hours = new long[24];
        long visits = 0;
        foreach (var at in Times("session_start", since))
        {
            var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(at), zone);
            var day = DateOnly.FromDateTime(local.DateTime);
            days[day] = days.GetValueOrDefault(day) + 1;
            hours[local.Hour]++;
            visits++;
        }
        foreach (var (day, count) in FoldedPerDay("session_start", since))
        {
            days[day] = days.GetValueOrDefault(day) + count;
            visits += count;
        }
        return new ReportData
        {
            Since = since,
            Events = EventCount(since),
            Visits = visits,
            VisitsPerDay = days.Select(p => (p.Key, p.Value)).ToList(),
            VisitsPerHour = hours,
            Funnel = Funnel(since),
            StopDwell = Medians("stop_leave", since),
            CardDwell = Medians("card_close", since),
            Articles = Counts("carousel_page", since, sessions: false),
            Finds = Counts("find_open", since, sessions: false),
            Pictures = Counts("picture_open", since, sessions: false),
            Languages = Counts("language", since, sessions: false),
            Films = Films(since),
            Kiosks = dialect.HasHeartbeats ? Heartbeats() : [],
        };
    }

    private DbCommand Command(string sql, DateOnly? since)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        var p = command.CreateParameter();
        p.ParameterName = "@since";
        p.Value = dialect.SinceValue(since);
        command.Parameters.Add(p);
        var d = command.CreateParameter();
        d.ParameterName = "@sinceday";
        d.Value = dialect.SinceDayValue(since);
        command.Parameters.Add(d);
        return command;
    }

    private long EventCount(DateOnly? since)
    {
        using var command = Command($"SELECT (SELECT count(*) FROM events WHERE at >= @since) + (SELECT coalesce(sum(count), 0) FROM daily_totals WHERE day >= @sinceday)", since);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private List<long> Times(string kind, DateOnly? since)
    {
        var list = new List<long>();
        using var command = Command($"SELECT {dialect.AtMilliseconds} FROM events WHERE kind = '{kind}' AND at >= @since", since);
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add(reader.GetInt64(0));
        return list;
    }

    private List<(DateOnly, long)> FoldedPerDay(string kind, DateOnly? since)
    {
        var list = new List<(DateOnly, long)>();
        using var command = Command($"SELECT day, sum(count) FROM daily_totals WHERE kind = '{kind}' AND day >= @sinceday GROUP BY day", since);
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add((dialect.ReadDay(reader, 0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>Events (or distinct sessions) per subject, most first.</summary>
    private List<(string, long)> Counts(string kind, DateOnly? since, bool sessions)
    {
        string counted = sessions ? "count(DISTINCT session)" : "count(*)";
        string folded = sessions ? "sessions" : "count";
        using var command = Command($"""
            SELECT subject, sum(n) FROM (
                SELECT subject, {counted} AS n FROM events WHERE kind = '{kind}' AND at >= @since GROUP BY subject
                UNION ALL
                SELECT subject, sum({folded}) AS n FROM daily_totals WHERE kind = '{kind}' AND day >= @sinceday GROUP BY subject) AS both_parts
            GROUP BY subject ORDER BY 2 DESC, 1
            """, since);
        var list = new List<(string, long)>();
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add((reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture)));
        return list;
    }

    private List<FunnelStep> Funnel(DateOnly? since)
    {
        var steps = new List<FunnelStep>();
        foreach (var (subject, count) in Counts("stop_reached", since, sessions: true))
        {
            int cut = subject.IndexOf(StopSeparator, StringComparison.Ordinal);
            steps.Add(cut < 0 ? new FunnelStep("", subject, count) : new FunnelStep(subject[..cut], subject[(cut + StopSeparator.Length)..], count));
        }
        steps.Sort((a, b) => a.Tour != b.Tour ? string.CompareOrdinal(a.Tour, b.Tour) : string.CompareOrdinal(a.Stop, b.Stop));
        return steps;
    }

    private List<Dwell> Medians(string kind, DateOnly? since)
    {
        var result = new List<Dwell>();
        var values = new List<double>();
        string? current = null;
        using var command = Command($"SELECT subject, seconds FROM events WHERE kind = '{kind}' AND at >= @since ORDER BY subject", since);
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var subject = reader.GetString(0);
                if (subject != current)
                {
                    if (current != null) result.Add(new Dwell(current, Median(values), values.Count));
                    current = subject;
                    values.Clear();
                }
                values.Add(reader.GetDouble(1));
            }
        }
        if (current != null) result.Add(new Dwell(current, Median(values), values.Count));
        return result;
    }

    private List<FilmWatch> Films(DateOnly? since)
    {
        var byFilm = new SortedDictionary<string, List<(double Seconds, double Total)>>(StringComparer.Ordinal);
        using var command = Command("SELECT subject, seconds, total FROM events WHERE kind = 'film_played' AND at >= @since", since);
        using (var reader = command.ExecuteReader())
            while (reader.Read())
            {
                var film = reader.GetString(0);
                if (!byFilm.TryGetValue(film, out var plays)) byFilm[film] = plays = [];
                plays.Add((reader.GetDouble(1), reader.GetDouble(2)));
            }
        var films = new List<FilmWatch>();
        foreach (var (film, plays) in byFilm)
        {
            double watched = plays.Sum(p => p.Seconds), length = plays.Sum(p => p.Total);
            long completed = plays.Count(p => p.Total > 0 && p.Seconds >= 0.95 * p.Total);
            films.Add(new FilmWatch(film, plays.Count, Median(plays.Select(p => p.Seconds).ToList()), length > 0 ? Math.Min(1, watched / length) : 0, completed));
        }
        return films;
    }

    private List<KioskHeartbeat> Heartbeats()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT kiosk, version, seen, uptime_seconds, frames, errors_last_hour FROM heartbeats ORDER BY kiosk";
        var list = new List<KioskHeartbeat>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add(new KioskHeartbeat(reader.GetString(0), reader.GetString(1), new DateTimeOffset(reader.GetDateTime(2), TimeSpan.Zero),
                reader.GetDouble(3), reader.GetInt64(4), reader.GetInt32(5)));
        return list;
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count); 0 for none.</summary>
    internal static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        int mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}
