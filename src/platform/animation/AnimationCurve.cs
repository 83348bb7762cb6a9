namespace SiteTour.Platform.Animation;

/// <summary>How the value moves from one key to the next.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight line between the two keys.</summary>
    Linear,

    /// <summary>Cubic Hermite with automatic tangents: eases at the ends and at turning points, no overshoot.</summary>
    Smooth,

    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

/// <summary>One key of a curve. <see cref="Interpolation"/> (when set) overrides the curve's for the segment that starts here.</summary>
public readonly record struct Keyframe(float Time, float Value, CurveInterpolation? Interpolation = null);

/// <summary>
/// One animated value of a clip: the object it targets (path relative to the animated object, "" for
/// the object itself), the property name and the keys, sorted by time.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;
    private readonly float[] _tangents;

    public AnimationCurve(string path, string property, IEnumerable<Keyframe> keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        Path = path;
        Property = property;
        Interpolation = interpolation;
        _keys = keys.OrderBy(k => k.Time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException($"curve '{property}' has no keys");
        _tangents = AutoTangents(_keys);
    }

    public string Path { get; }

    public string Property { get; }

    /// <summary>The interpolation of every segment whose starting key does not name its own.</summary>
    public CurveInterpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The value at a time; before the first key the first value, after the last key the last value.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        int i = SegmentStart(time);
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = (time - a.Time) / span;
        switch (a.Interpolation ?? Interpolation)
        {
            case CurveInterpolation.Step:
                return a.Value;
            case CurveInterpolation.Smooth:
                float u2 = u * u, u3 = u2 * u;
                float h00 = 2f * u3 - 3f * u2 + 1f;
                float h10 = u3 - 2f * u2 + u;
                float h01 = -2f * u3 + 3f * u2;
                float h11 = u3 - u2;
                return h00 * a.Value + h10 * span * _tangents[i] + h01 * b.Value + h11 * span * _tangents[i + 1];
            default:
                return a.Value + (b.Value - a.Value) * u;
        }
    }

    /// <summary>Index of the last key at or before <paramref name="time"/>, for a time strictly inside the key range.</summary>
    private int SegmentStart(float time)
    {
        int lo = 0, hi = _keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return lo;
    }

    private static float SegmentSlope(Keyframe a, Keyframe b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    /// <summary>
    /// Slopes for smooth segments: the neighbours' difference quotient at inner keys, flat at the first
    /// and last key and at local extremes, so a smooth curve never overshoots its keys.
    /// </summary>
    private static float[] AutoTangents(Keyframe[] keys)
    {
        var t = new float[keys.Length];
        for (int i = 1; i < keys.Length - 1; i++)
        {
            var prev = keys[i - 1];
            var next = keys[i + 1];
            float dPrev = keys[i].Value - prev.Value;
            float dNext = next.Value - keys[i].Value;
            if (dPrev * dNext <= 0f || next.Time <= prev.Time) continue;
            float slope = (next.Value - prev.Value) / (next.Time - prev.Time);
            // Keeping the slope within three times each neighbouring segment's own slope keeps the
            // segment monotone (Fritsch-Carlson bound).
            float limit = 3f * MathF.Min(MathF.Abs(SegmentSlope(prev, keys[i])), MathF.Abs(SegmentSlope(keys[i], next)));
            t[i] = System.Math.Clamp(slope, -limit, limit);
        }
        return t;
    }
}
