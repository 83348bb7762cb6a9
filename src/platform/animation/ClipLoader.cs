/*
 * Turns the JSON of an animation clip into an AnimationClip and gives up on the whole clip at the
 * first problem. Load parses the file and hands the root to Read, which drives the rest: it pulls
 * curves from the iterator ReadCurves, buffers the events, settles the length and only then adds
 * the events. Nothing is kept between calls. The AnimatorSystem is consulted only for registered
 * property names, so a name must be registered before a clip that uses it is loaded.
 */
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Animation;

/// <summary>
/// Reads a clip file (.anim.json). See docs/authoring/animation.md for the format; every problem is
/// reported with the file and the line of the element that causes it.
/// </summary>
internal static class ClipLoader
{
    /// <summary>
    /// Names that stand for several properties at once. ReadCurves tests them before
    /// AnimatedChannel.TryParse, so a whole-vector name is expanded and never parsed as a single
    /// property.
    /// </summary>
    private static readonly string[] VectorGroups = { "position", "euler", "scale", "rotation" };

    public static AnimationClip Load(ResourceFile file, AnimatorSystem system) =>
        Read(file.ReadJson(JsonSyntax.CommentsAndTrailingCommas), system);

    public static AnimationClip Read(JsonSourceNode document, AnimatorSystem system)
    {
        var root = document.ExpectObject("a clip", "length", "loop", "interpolation", "curves", "events");
        var clip = new AnimationClip();
        var defaultInterpolation = ReadInterpolation(root.Get("interpolation")) ?? CurveInterpolation.Linear;
        float lastTime = 0f;

        if (root.Get("curves") is { } curves)
            foreach (var c in curves.ExpectArray("\"curves\""))
                foreach (var curve in ReadCurves(c, defaultInterpolation, system))
                {
                    // AddCurve sees only the curve, not its JSON, so its ArgumentException is
                    // rethrown here with the entry's position. Errors raised in ReadCurves already
                    // carry a node.
                    try { clip.AddCurve(curve); }
                    catch (ArgumentException ex) { throw c.Error(ex.Message); }
                    // The last key is the latest one, because ReadCurves refuses times that do not
                    // increase.
                    lastTime = MathF.Max(lastTime, curve.Keys[^1].Time);
                }

        // Events are held back because the length they are checked against may itself depend on
        // the latest of them.
        var events = new List<(float Time, string Function, string Argument, JsonSourceNode Node)>();
        if (root.Get("events") is { } eventList)
            foreach (var e in eventList.ExpectArray("\"events\""))
            {
                e.ExpectObject("an event", "time", "function", "argument");
                float time = (e.Get("time") ?? throw e.Error("an event needs \"time\"")).ExpectNumber("\"time\" of an event");
                if (time < 0f) throw e.Error("an event's time must not be negative");
                string function = e.RequiredString("function", "an event");
                if (function.Length == 0) throw e.Error("an event's function must not be empty");
                string argument = e.Get("argument")?.ExpectString("\"argument\" of an event") ?? "";
                events.Add((time, function, argument, e));
                lastTime = MathF.Max(lastTime, time);
            }

        // Without "length" the clip ends at its last key or event: keys up to 2 and an event at
        // 2.5 give 2.5. With "length" set to 2, that event is refused below.
        clip.Length = root.Get("length") is { } length ? length.ExpectNumber("\"length\"") : lastTime;
        // Only an explicit "length" can be negative, since lastTime starts at 0 and never falls;
        // hence the node is known to exist here.
        if (clip.Length < 0f) throw root.Get("length")!.Error("\"length\" must not be negative");
        foreach (var e in events)
        {
            if (e.Time > clip.Length) throw e.Node.Error($"event '{e.Function}' at {e.Time} lies after the clip's end ({clip.Length})");
            clip.AddEvent(e.Time, e.Function, e.Argument);
        }
        if (root.Get("loop") is { } loop && loop.ExpectBool("\"loop\"")) clip.WrapMode = WrapMode.Loop;
        // This must follow the curve loop, as the four rotation components may come from separate
        // entries.
        CheckQuaternionsComplete(clip, root);
        return clip;
    }

    /// <summary>One curve, or three/four when the property names a whole vector ("position", "rotation"...).</summary>
    private static IEnumerable<AnimationCurve> ReadCurves(JsonSourceNode c, CurveInterpolation defaultInterpolation, AnimatorSystem system)
    {
        // As an iterator, this body runs only while Read enumerates it, and all keys of the entry
        // are checked before the first curve is yielded.
        c.ExpectObject("a curve", "path", "property", "interpolation", "keys");
        string path = c.Get("path")?.ExpectString("\"path\" of a curve") ?? "";
        string property = c.RequiredString("property", "a curve");
        var interpolation = ReadInterpolation(c.Get("interpolation")) ?? defaultInterpolation;
        var keysNode = c.Get("keys") ?? throw c.Error("a curve needs \"keys\"");
        var keys = keysNode.ExpectArray("\"keys\"");
        if (keys.Count == 0) throw keysNode.Error("a curve needs at least one key");

        string[] properties;
        if (VectorGroups.Contains(property))
        {
            // "position" becomes position.x, position.y and position.z; "rotation" also gets a w.
            // This order is also the order of the values inside a key.
            string axes = property == "rotation" ? "xyzw" : "xyz";
            properties = axes.Select(a => property + "." + a).ToArray();
        }
        else
        {
            if (!AnimatedChannel.TryParse(property, out var kind, out _, out _))
                throw c.Error($"'{property}' is not an animatable property");
            if (kind == ChannelKind.Named && !system.IsRegistered(property))
                throw c.Error($"unknown animated property '{property}' (transform properties: position.x|y|z, euler.x|y|z, rotation.x|y|z|w, scale.x|y|z, active; registered: {string.Join(", ", system.RegisteredProperties)})");
            properties = new[] { property };
            // The active flag is on or off: it never passes through values in between.
            if (kind == ChannelKind.Active) interpolation = CurveInterpolation.Step;
        }

        // One key list per component. ToArray fixes the lists; a bare Select would make new empty
        // ones on each enumeration.
        var perComponent = properties.Select(_ => new List<Keyframe>()).ToArray();
        // Starting below every number lets a first key at 0 pass the strict comparison; two keys
        // at the same time are refused.
        float previous = float.NegativeInfinity;
        foreach (var k in keys)
        {
            var items = k.ExpectArray("a key");
            int values = properties.Length;
            // The item count alone tells whether a mode is present: a single property takes 2 or 3
            // items, a rotation 5 or 6.
            bool hasMode = items.Count == values + 2;
            if (items.Count != values + 1 && !hasMode)
                throw k.Error(values == 1
                    ? "a key is [time, value] or [time, value, \"linear\"|\"smooth\"|\"step\"]"
                    : $"a key of '{property}' is [time, {string.Join(", ", properties.Select(p => p[(p.IndexOf('.') + 1)..]))}] with an optional interpolation at the end");
            float time = items[0].ExpectNumber("a key's time");
            if (time < 0f) throw k.Error("a key's time must not be negative");
            if (time <= previous) throw k.Error("keys must be in increasing order of time");
            previous = time;
            CurveInterpolation? mode = hasMode ? ReadInterpolation(items[^1]) : null;
            for (int i = 0; i < values; i++)
                perComponent[i].Add(new Keyframe(time, items[i + 1].ExpectNumber("a key's value"), mode));
        }
        for (int i = 0; i < properties.Length; i++)
            yield return new AnimationCurve(path, properties[i], perComponent[i], interpolation);
    }

    /// <summary>
    /// Returns null only for an absent node, which lets callers fall back with ??: a curve's own
    /// setting, then the file's, then linear. Names are matched case-sensitively.
    /// </summary>
    private static CurveInterpolation? ReadInterpolation(JsonSourceNode? node)
    {
        if (node == null) return null;
        return node.ExpectString("an interpolation") switch
        {
            "linear" => CurveInterpolation.Linear,
            "smooth" => CurveInterpolation.Smooth,
            "step" => CurveInterpolation.Step,
            var other => throw node.Error($"unknown interpolation '{other}' (expected linear, smooth or step)"),
        };
    }

    /// <summary>A quaternion is only meaningful whole: a target with some rotation.x|y|z|w curves needs all four.</summary>
    private static void CheckQuaternionsComplete(AnimationClip clip, JsonSourceNode root)
    {
        // A negative entry in Curves marks a component without a curve. The error points at the
        // "curves" array because the gap belongs to no single entry.
        foreach (var ch in clip.Channels)
            if (ch.Kind == ChannelKind.QuaternionRotation && ch.Curves.Any(i => i < 0))
                throw (root.Get("curves") ?? root).Error($"target '{ch.Path}' has only some of rotation.x|y|z|w; a quaternion needs all four");
    }
}
