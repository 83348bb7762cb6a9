using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan;

/// <summary>A cluster drawn this frame and how much of it: an incoming one covers a pixel when the pixel's dither
/// value is below <see cref="Weight"/>, an outgoing one when it is at or above 1 - <see cref="Weight"/>, so two
/// levels whose weights add to one cover every pixel of their shared surface between them.</summary>
public readonly record struct ScanBlendEntry(int Cluster, float Weight, bool Outgoing);

/// <summary>
/// Turns a selection's change of level into a short cross-fade. Each cluster carries a weight that moves at
/// one rate towards 1 while its level is chosen and towards 0 while it is not; every cluster of a changing
/// group starts and turns together, so the outgoing and incoming sets always have weights adding to one and
/// between them cover the surface (no crack). A cluster at weight 0 is no longer drawn. Clusters merely
/// entering or leaving the view do not fade, and the first selection is shown at once. Blending allocates
/// nothing.
/// </summary>
public sealed class ScanBlend
{
    public const float DefaultSeconds = 0.25f;

    private readonly IReadOnlyList<ScanCluster> _clusters;
    private readonly float[] _weight;
    private readonly List<ScanBlendEntry> _drawn;
    private readonly List<int> _held;
    private bool _started;

    public ScanBlend(IReadOnlyList<ScanCluster> clusters)
    {
        _clusters = clusters;
        _weight = new float[clusters.Count];
        _drawn = new List<ScanBlendEntry>(clusters.Count);
        _held = new List<int>(clusters.Count);
    }

    /// <summary>How long a change of level takes, in seconds; 0 swaps at once.</summary>
    public float Seconds { get; set; } = DefaultSeconds;

    /// <summary>Clusters to draw this frame with their weights (those outside the view left out).</summary>
    public IReadOnlyList<ScanBlendEntry> Drawn => _drawn;

    /// <summary>Groups whose members are still fading out, in view or not (some may repeat): their data must stay in memory.</summary>
    public IReadOnlyList<int> Held => _held;

    /// <summary>Moves every weight on by <paramref name="deltaSeconds"/> towards the levels <paramref name="selection"/> has just chosen.</summary>
    public void Update(ScanSelection selection, ViewVolume? volume, float deltaSeconds)
    {
        float step = !_started || Seconds <= 0 ? 1f : System.Math.Max(0f, deltaSeconds) / Seconds;
        _started = true;
        _drawn.Clear();
        _held.Clear();
        for (int i = 0; i < _clusters.Count; i++)
        {
            var c = _clusters[i];
            bool chosen = (c.Group < 0 || selection.IsRefined(c.Group)) && (c.Source < 0 || !selection.IsRefined(c.Source));
            float w = _weight[i] = System.Math.Clamp(_weight[i] + (chosen ? step : -step), 0f, 1f);
            if (w <= 0f) continue;
            if (!chosen && c.Group >= 0) _held.Add(c.Group);
            if (volume != null && !volume.Intersects(c.Box)) continue;
            _drawn.Add(new ScanBlendEntry(i, w, !chosen));
        }
    }
}
