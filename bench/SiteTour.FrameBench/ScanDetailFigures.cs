using System.Diagnostics;
using System.Globalization;
using SiteTour.Platform.Scan;

namespace SiteTour.FrameBench;

/// <summary>
/// How far the engine's drawn set of a scan lags behind the detail its view asks for: per orbiting frame
/// whether every level it wants is in memory, how many groups it still lacks, how many triangles and how
/// many clusters part way through a cross-fade it draws, whether the drawn set changed; and how long a view takes to reach full detail.
/// </summary>
internal sealed class ScanDetailFigures(ScanView view)
{
    /// <summary>A view that has not reached full detail after this long is reported as such.</summary>
    public const double LimitSeconds = 20;

    private int _frames, _complete, _fading, _worstMissing, _changed, _lastTriangles = -1;
    private long _missing, _triangles;

    /// <summary>Counts the frame just drawn.</summary>
    public void Add()
    {
        _frames++;
        if (view.ViewComplete) _complete++;
        if (view.FadingClusters > 0) _fading++;
        _missing += view.MissingGroups;
        _worstMissing = System.Math.Max(_worstMissing, view.MissingGroups);
        _triangles += view.DrawnTriangles;
        if (view.DrawnTriangles != _lastTriangles) _changed++;
        _lastTriangles = view.DrawnTriangles;
    }

    /// <summary>Draws frames with <paramref name="step"/> until the view is at full detail; the seconds it took (from before the first), or null past the limit.</summary>
    public double? SecondsToFullDetail(Action step)
    {
        long start = Stopwatch.GetTimestamp();
        do
        {
            step();
            if (view.ViewComplete) return Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < LimitSeconds);
        return null;
    }

    public static string Seconds(double? seconds, string? otherwise = null) =>
        seconds is { } s ? s.ToString("F2", CultureInfo.InvariantCulture) + " s" : otherwise ?? $"not within {LimitSeconds:F0} s";

    public string Orbiting() => _frames == 0 ? "no frames" : string.Create(CultureInfo.InvariantCulture,
        $"at full detail in {100.0 * _complete / _frames:F0} % of orbiting frames, groups still loading {(double)_missing / _frames:F1} a frame (at most {_worstMissing}), {_triangles / _frames:N0} triangles drawn a frame, a cross-fade going in {100.0 * _fading / _frames:F0} %, the drawn set changed in {100.0 * _changed / _frames:F0} %");
}
