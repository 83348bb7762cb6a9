using SiteTour.Platform.Content;

namespace SiteTour.Platform.Animation;

/// <summary>What a clip does when playback passes its length.</summary>
public enum WrapMode
{
    /// <summary>Plays once and holds the last pose.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,
}

/// <summary>
/// Keyed curves over a length of time and the events they fire. Clips are shared assets: every
/// animator that plays a clip sees the same curves and events, including events added at run time.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<AnimationCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private AnimatedChannel[]? _channels;

    /// <summary>A clip built in code; <paramref name="name"/> is what states and logs call it.</summary>
    public AnimationClip(string name = "") => Path = name;

    /// <summary>Duration in seconds.</summary>
    public float Length { get; set; }

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    public bool Looping => WrapMode == WrapMode.Loop;

    public IReadOnlyList<AnimationCurve> Curves => _curves;

    /// <summary>The events, sorted by time (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds a curve. Throws for a malformed transform property, or for Euler and quaternion curves on the same target.</summary>
    public void AddCurve(AnimationCurve curve)
    {
        if (!AnimatedChannel.TryParse(curve.Property, out var kind, out _, out _))
            throw new ArgumentException($"'{curve.Property}' is not an animatable property");
        if (kind is ChannelKind.EulerRotation or ChannelKind.QuaternionRotation)
        {
            var other = kind == ChannelKind.EulerRotation ? ChannelKind.QuaternionRotation : ChannelKind.EulerRotation;
            foreach (var c in _curves)
                if (c.Path == curve.Path && AnimatedChannel.TryParse(c.Property, out var k, out _, out _) && k == other)
                    throw new ArgumentException($"target '{curve.Path}' mixes Euler and quaternion rotation curves");
        }
        _curves.Add(curve);
        _channels = null;
    }

    /// <summary>
    /// Adds an event (also while animators play the clip). It fires once each time playback crosses
    /// <paramref name="time"/>; an event at 0 fires when the state starts, one at <see cref="Length"/>
    /// when a clip that plays once ends. Throws for a negative or non-finite time.
    /// </summary>
    public void AddEvent(float time, string function, string stringArgument = "")
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "an event's time must be a finite number of seconds, not negative");
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new AnimationEvent(time, function, stringArgument));
    }

    /// <summary>The curves grouped by target and value, in order of first appearance.</summary>
    internal AnimatedChannel[] Channels => _channels ??= BuildChannels();

    private AnimatedChannel[] BuildChannels()
    {
        var list = new List<AnimatedChannel>();
        var byKey = new Dictionary<(string, ChannelKind, string), AnimatedChannel>();
        for (int i = 0; i < _curves.Count; i++)
        {
            var curve = _curves[i];
            AnimatedChannel.TryParse(curve.Property, out var kind, out var group, out int component);
            if (!byKey.TryGetValue((curve.Path, kind, group), out var channel))
            {
                channel = new AnimatedChannel(curve.Path, kind, group, AnimatedChannel.ComponentCount(kind));
                byKey[(curve.Path, kind, group)] = channel;
                list.Add(channel);
            }
            channel.Curves[component] = i;
        }
        return list.ToArray();
    }
}
