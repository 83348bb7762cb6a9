namespace SiteTour.Platform.Animation;

/// <summary>What a group of curves of one clip drives on one target object.</summary>
internal enum ChannelKind
{
    Position,
    EulerRotation,
    QuaternionRotation,
    Scale,
    Active,
    Named,
}

/// <summary>
/// The curves of a clip that drive one value of one target together: up to four components
/// (x, y, z, w), each the index of its curve in the clip or -1 when the clip leaves it alone.
/// </summary>
internal sealed class AnimatedChannel(string path, ChannelKind kind, string property, int componentCount)
{
    public string Path { get; } = path;
    public ChannelKind Kind { get; } = kind;

    /// <summary>The registered property name for <see cref="ChannelKind.Named"/>; the group name otherwise.</summary>
    public string Property { get; } = property;

    public int[] Curves { get; } = Enumerable.Repeat(-1, componentCount).ToArray();

    /// <summary>Channels that write the same thing share a key: Euler and quaternion curves both drive the rotation.</summary>
    public ChannelKey Key => IsRotation
        ? new(Path, ChannelKind.EulerRotation, "rotation")
        : new(Path, Kind, Property);

    public bool IsRotation => Kind is ChannelKind.EulerRotation or ChannelKind.QuaternionRotation;

    /// <summary>
    /// Splits a curve's property name into its channel and component. Transform properties are
    /// "position.x|y|z", "euler.x|y|z", "rotation.x|y|z|w" (quaternion), "scale.x|y|z" and "active";
    /// any other name is a property registered with <see cref="AnimatorSystem.RegisterProperty"/>.
    /// Returns false for a malformed transform property such as "position.w".
    /// </summary>
    public static bool TryParse(string property, out ChannelKind kind, out string group, out int component)
    {
        component = 0;
        group = property;
        kind = ChannelKind.Named;
        if (property == "active") { kind = ChannelKind.Active; return true; }
        int dot = property.IndexOf('.');
        string head = dot < 0 ? property : property[..dot];
        string tail = dot < 0 ? "" : property[(dot + 1)..];
        (ChannelKind k, string axes)? builtIn = head switch
        {
            "position" => (ChannelKind.Position, "xyz"),
            "euler" => (ChannelKind.EulerRotation, "xyz"),
            "rotation" => (ChannelKind.QuaternionRotation, "xyzw"),
            "scale" => (ChannelKind.Scale, "xyz"),
            _ => null,
        };
        if (builtIn == null) return property.Length > 0;
        kind = builtIn.Value.k;
        group = head;
        component = tail.Length == 1 ? builtIn.Value.axes.IndexOf(tail[0]) : -1;
        return component >= 0;
    }

    public static int ComponentCount(ChannelKind kind) => kind switch
    {
        ChannelKind.Position or ChannelKind.EulerRotation or ChannelKind.Scale => 3,
        ChannelKind.QuaternionRotation => 4,
        _ => 1,
    };
}

/// <summary>Identifies one animated value of one target, across clips.</summary>
internal readonly record struct ChannelKey(string Path, ChannelKind Kind, string Property);
