/*
 * Turns a tour file's start pose and stops into a scene object, handing the clips and the animator
 * controller to the expansion on the way. Expand first reads everything into lists that share one
 * index, 0 for the start and the stops after it, and goes no further if a fault was reported.
 * ProvideClips then builds the clips from those lists with Hold and Flight, and Expand places the
 * camera, controls and cards. Both build clip and controller paths from the same prefix and names,
 * so a change to a path must be made on both sides.
 */
using SiteTour.Platform.Formats;
using System.Numerics;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;

namespace SiteTour.App.TourFile;

/// <summary>
/// Expands a stop tour: the camera with its animator and <c>tourCamera</c>, one flight clip per stop
/// from the pose before it (and its "-back" clip), the stop controller, one card per stop, and for the
/// controls the binding lists "${next}" and "${previous}" (which switch every card back on before they
/// move the tour) and the single binding "${first}".
/// </summary>
internal static class StopTour
{
    /// <summary>
    /// The top-level keys CheckKeys accepts; a key that Expand starts to read must be added here,
    /// or files that use it are reported.
    /// </summary>
    private static readonly string[] FileKeys = { "name", "camera", "tourCamera", "start", "seconds", "card", "stops", "objects" };
    private static readonly string[] OwnKeys = { "name", "position", "rotation", "lookAt", "seconds", "via", "card" };
    private static readonly string[] ViaKeys = { "at", "position", "rotation" };
    /// <summary>
    /// Last resort for a flight's length: a stop's own "seconds" wins, then the file's "seconds",
    /// then this.
    /// </summary>
    private const float DefaultSeconds = 5f;
    /// <summary>
    /// Length of the "Stop0-back" clip; the start has no earlier pose to fly back to, so no stop's
    /// "seconds" applies to it.
    /// </summary>
    private const float BackFromStartSeconds = 0.2f;

    public static JsonSourceNode? Expand(JsonSourceNode file, TourReader r)
    {
        r.CheckKeys(file, "a stop tour", FileKeys);
        var at = new Nodes(file);
        var startNode = r.Object(file, "start", required: true);
        var start = startNode == null ? null : Pose.Read(startNode, r);
        float seconds = r.Number(file, "seconds", positive: true) ?? DefaultSeconds;
        var stops = r.Array(file, "stops", required: true);
        var cards = new Cards(r, file, stops.Count);
        // A missing or mistyped "stops" was already reported by r.Array, which then gives an empty
        // list; testing the kind avoids a second report.
        if (file.Get("stops") is { Kind: JsonSourceKind.Array } && stops.Count == 0) r.Report(file.Get("stops")!, "a stop tour needs at least one stop");

        // These lists run in parallel: entry 0 is the start, and each accepted stop adds one entry
        // to every list. A stop skipped by the continue below adds to none, so the indices still
        // agree.
        var names = new List<string> { "Stop0" };
        var poses = new List<Pose?> { start };
        var flights = new List<float> { BackFromStartSeconds };
        var panels = new List<string?> { null };
        var vias = new List<IReadOnlyList<Via>> { Array.Empty<Via>() };
        var places = new List<JsonSourceNode> { startNode ?? file };
        for (int i = 0; i < stops.Count; i++)
        {
            var stop = stops[i];
            if (stop.Kind != JsonSourceKind.Object)
            {
                r.Report(stop, $"a stop is an object {{\"position\": ..., \"rotation\": ..., \"title\": ...}}, got {stop.Describe()}");
                continue;
            }
            // The fallback counts from 1 because the start already holds "Stop0": the stop at i =
            // 0 falls back to "Stop1".
            var name = Names.Read(stop, $"Stop{i + 1}", names, r);
            names.Add(name);
            places.Add(stop);
            poses.Add(Pose.Read(stop, r));
            flights.Add(r.Number(stop, "seconds", positive: true) ?? seconds);
            // Must come after flights.Add, since flights[^1] is this stop's own duration, the
            // limit its via times are checked against.
            vias.Add(ReadVias(stop, flights[^1], r));
            panels.Add(cards.Add(name, stop, OwnKeys, i + 1));
        }
        // Checking only here lets one run report the faults of every stop. The code below relies
        // on this return when it takes startNode and each pose as present.
        if (r.Failed || poses.Any(p => p == null)) return null;

        var prefix = Names.Prefix(r.Expansion.File);
        var camera = Camera.Read(r, file, "camera", "Tour Camera");
        if (camera == null) return null;
        ProvideClips(r, at, prefix, names, places, poses.Select(p => p!.Value).ToList(), flights, vias);

        var extra = r.Object(file, "tourCamera", required: false)?.Members ?? Array.Empty<KeyValuePair<string, JsonSourceNode>>();
        var tour = new List<KeyValuePair<string, JsonSourceNode>>
        {
            new("type", at.S("tourCamera")),
            new("stops", at.Arr(names.Select(n => at.S(prefix + "/stops/" + n)))),
            new("panels", at.Arr(panels.Select(p => p == null ? at.Null : at.S(p)))),
        };
        // Other "tourCamera" members pass through as written; the keys filled in above are left
        // out, so the file cannot override them, and are reported instead.
        tour.AddRange(extra.Where(m => m.Key is not ("type" or "stops" or "panels")));
        foreach (var m in extra.Where(m => m.Key is "type" or "stops" or "panels"))
            r.Report(m.Value, $"\"tourCamera\": '{m.Key}' is written by the tour itself");
        // The camera stands at the start pose, and its Animator names the path under which
        // ProvideClips provides the controller.
        var cameraObject = Camera.Place(camera.Value.Node, startNode!, poses[0]!.Value,
            at.Obj(("type", at.S("Animator")), ("controller", at.S(prefix + "/camera"))),
            JsonSourceNode.NewObject(tour, file.Get("tourCamera") ?? file));

        var target = camera.Value.Name + "#tourCamera";
        var variables = new Dictionary<string, JsonSourceNode>(StringComparer.Ordinal)
        {
            ["next"] = cards.Controls(file, at.Binding(target, "nextStop")),
            ["previous"] = cards.Controls(file, at.Binding(target, "previousStop")),
            ["first"] = at.Binding(target, "firstStop"),
        };
        var objects = SceneObjects.Compose(r, file, variables, new Dictionary<string, IReadOnlyList<JsonSourceNode>> { ["camera"] = new[] { cameraObject } });
        objects = cards.PlaceInto(objects, file);
        return at.Obj(("name", file.Get("name") ?? at.S(Names.SceneName(r.Expansion.File))), ("objects", at.Arr(objects)));
    }

    /// <summary>
    /// Stop 0 holds the start pose; stop i flies from the pose before it, and "-back" flies the same way
    /// in reverse. Flights turn the short way round: a yaw is taken within 180 degrees of the one before.
    /// Each stop's clips and states stand at the stop, so a problem in them is reported there.
    /// </summary>
    private static void ProvideClips(TourReader r, Nodes at, string prefix, List<string> names, List<JsonSourceNode> places,
        List<Pose> poses, List<float> flights, List<IReadOnlyList<Via>> vias)
    {
        // Runs forward and writes each yaw back, because the next stop is measured against the
        // adjusted value. With yaws 170, -170, -160 the second becomes 190 and the third 200, so
        // the camera turns 20 and then 10 degrees instead of nearly a full circle. A difference of
        // exactly 180 is left alone.
        for (int i = 1; i < poses.Count; i++)
        {
            var e = poses[i].Euler;
            float yaw = e.Y, before = poses[i - 1].Euler.Y;
            while (yaw - before > 180f) yaw -= 360f;
            while (yaw - before < -180f) yaw += 360f;
            poses[i] = poses[i] with { Euler = e with { Y = yaw } };
        }
        var states = new List<JsonSourceNode>();
        for (int i = 0; i < names.Count; i++)
        {
            var stop = new Nodes(places[i]);
            var from = i == 0 ? poses[0] : poses[i - 1];
            var path = prefix + "/stops/" + names[i];
            // Mirrors the via times for the return flight: points at 1 and 3 in a 5 s flight come
            // back at 4 and 2. Reversing the list as well keeps the times increasing.
            var back = vias[i].Reverse().Select(v => v with { At = flights[i] - v.At }).ToList();
            r.Expansion.Provide<AnimationClip>(path, i == 0 ? Hold(stop, poses[0]) : Flight(stop, from, poses[i], flights[i], vias[i]), stop.At);
            // For the start both ends are the same pose, giving a still clip of
            // BackFromStartSeconds; the other stops swap the two ends of their forward flight.
            r.Expansion.Provide<AnimationClip>(path + "-back",
                i == 0 ? Flight(stop, poses[0], poses[0], flights[0], back, smooth: false) : Flight(stop, poses[i], from, flights[i], back), stop.At);
            states.Add(stop.Obj(("name", stop.S(names[i])), ("clip", stop.S(path))));
            states.Add(stop.Obj(("name", stop.S(names[i] + "-back")), ("clip", stop.S(path + "-back"))));
        }
        // Provided after the loop because it needs the states of all stops; the default state is
        // the start, so the animator begins by holding that pose.
        r.Expansion.Provide<AnimatorController>(prefix + "/camera", at.Obj(("default", at.S(names[0])), ("states", at.Arr(states))), at.At);
    }

    /// <summary>
    /// One key per curve at time 0, so the pose does not change; unlike Flight, it writes no
    /// "length".
    /// </summary>
    private static JsonSourceNode Hold(Nodes at, Pose p) =>
        at.Obj(("curves", at.Arr(new[] { Curve(at, "position", [Key(at, 0f, p.Position)]), Curve(at, "euler", [Key(at, 0f, p.Euler)]) })));

    private static JsonSourceNode Flight(Nodes at, Pose from, Pose to, float seconds, IReadOnlyList<Via> via, bool smooth = true)
    {
        // Builds one curve's keys: the first pose at 0, the via points that give this value, the
        // last pose at the end. A point with only a position at 2.5 of 5 s yields position keys at
        // 0, 2.5 and 5 but rotation keys at 0 and 5. ReadVias keeps via times strictly between the
        // ends, so no two keys share a time.
        JsonSourceNode Keys(Vector3 first, Func<Via, Vector3?> between, Vector3 last) =>
            at.Arr(via.Where(v => between(v) != null).Select(v => Key(at, v.At, between(v)!.Value)).Prepend(Key(at, 0f, first)).Append(Key(at, seconds, last)));
        return at.Obj(("length", at.N(seconds)), ("interpolation", smooth ? at.S("smooth") : null),
            ("curves", at.Arr(new[] { Curve(at, "position", Keys(from.Position, v => v.Position, to.Position)), Curve(at, "euler", Keys(from.Euler, v => v.Euler, to.Euler)) })));
    }

    private static JsonSourceNode Curve(Nodes at, string property, JsonSourceNode keys) => at.Obj(("property", at.S(property)), ("keys", keys));

    private static JsonSourceNode Curve(Nodes at, string property, JsonSourceNode[] keys) => Curve(at, property, at.Arr(keys));

    /// <summary>A key [time, x, y, z].</summary>
    private static JsonSourceNode Key(Nodes at, float time, Vector3 v) => at.Vec(time, v.X, v.Y, v.Z);

    /// <summary>A point a flight passes through on its way: at a time into the flight, a position and optionally a rotation.</summary>
    private readonly record struct Via(float At, Vector3? Position, Vector3? Euler);

    /// <summary>"via": [{"at": 2.5, "position": [x, y, z], "rotation": [p, y, r]}, ...], in increasing time inside the flight.</summary>
    private static IReadOnlyList<Via> ReadVias(JsonSourceNode stop, float seconds, TourReader r)
    {
        var list = new List<Via>();
        // Time of the latest point read; each point must lie beyond it.
        float last = 0f;
        foreach (var v in r.Array(stop, "via", required: false))
        {
            if (v.Kind != JsonSourceKind.Object)
            {
                r.Report(v, $"a point of a flight is an object {{\"at\": seconds, \"position\": [x, y, z]}}, got {v.Describe()}");
                continue;
            }
            r.CheckKeys(v, "a \"via\" point", ViaKeys);
            var at = r.Number(v, "at", positive: true);
            if (at == null) r.Report(v, "a \"via\" point needs \"at\": the seconds into the flight");
            else if (at <= last || at >= seconds) r.Report(v.Get("at")!, $"\"at\": {at} must lie after the point before and inside the flight of {seconds} s");
            var position = r.Vector(v, "position", required: false);
            var rotation = r.Vector(v, "rotation", required: false);
            if (position == null && rotation == null) r.Report(v, "a \"via\" point gives a \"position\", a \"rotation\" or both");
            // A point out of range is still recorded, so later ones are compared with it: after 6
            // in a 5 s flight, 4 is reported too. Such a list never becomes a clip, because the
            // report makes Expand return null.
            if (at is float t)
            {
                last = t;
                list.Add(new Via(t, position, rotation));
            }
        }
        return list;
    }
}
