namespace SiteTour.Platform.Animation;

/// <summary>One state being played on one layer: how far its clip has run.</summary>
internal sealed class StatePlayback(AnimatorState state)
{
    public AnimatorState State { get; } = state;

    /// <summary>Seconds of clip time since the state started, not wrapped (doubles keep long loops exact).</summary>
    public double Elapsed { get; private set; }

    /// <summary>True until the first advance: that advance includes the instant 0, so events at 0 fire once.</summary>
    private bool _fresh = true;

    public float Length => State.Clip?.Length ?? 0f;

    public bool Looping => State.Clip is { Looping: true, Length: > 0f };

    /// <summary>Elapsed time over the clip's length, not wrapped; a state without a clip (or an empty one) counts as finished.</summary>
    public float NormalizedTime => Length > 0f ? (float)(Elapsed / Length) : 1f;

    /// <summary>Where in the clip the pose is taken: wrapped for a looping clip, held at the end for one that plays once.</summary>
    public float SampleTime => Looping ? (float)(Elapsed % Length) : (float)System.Math.Min(Elapsed, Length);

    public AnimatorStateInfo Info => new(State.Name, Length, NormalizedTime, State.Speed, Looping);

    /// <summary>Moves the clip on by <paramref name="seconds"/> × the state's speed and adds the events crossed to <paramref name="crossed"/>.</summary>
    public void Advance(float seconds, List<AnimationEvent> crossed)
    {
        double e0 = Elapsed;
        double e1 = e0 + seconds * State.Speed;
        bool includeStart = _fresh;
        _fresh = false;
        Elapsed = e1;
        var clip = State.Clip;
        if (clip == null || clip.Events.Count == 0) return;
        var events = clip.Events;
        double length = clip.Length;
        if (!Looping)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (Crosses(e.Time, e0, e1, includeStart) && e.Time <= length) crossed.Add(e);
            }
            return;
        }
        // Looping: an event fires once per loop, in time order across loop boundaries. A frame that
        // spans very many loops fires only the last ones.
        long first = (long)System.Math.Floor(e0 / length);
        long last = (long)System.Math.Floor(e1 / length);
        first = System.Math.Max(first, last - MaxLoopsPerAdvance);
        for (long k = first; k <= last; k++)
        {
            double start = k * length;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Time <= length && Crosses(start + e.Time, e0, e1, includeStart)) crossed.Add(e);
            }
        }
    }

    private const int MaxLoopsPerAdvance = 64;

    private static bool Crosses(double t, double e0, double e1, bool includeStart) =>
        (includeStart ? t >= e0 : t > e0) && t <= e1;
}
