using SiteTour.Platform.Formats;
using System.Numerics;
using SiteTour.Platform.Content;

namespace SiteTour.App.TourFile;

/// <summary>
/// Expands a rail tour: the camera with its collider, kinematic body and <c>CameraRails</c>; the rail as a
/// Bezier path through the "rail" points (smooth handles are worked out unless given); one "POI"-tagged
/// trigger volume with a <c>PoInterest</c> per point; one card per point; the single bindings "${play}"
/// and "${pause}", and the binding lists "${resume}" and "${rewind}" (which switch every point card back
/// on first).
/// </summary>
internal static class RailTour
{
    private static readonly string[] FileKeys = { "name", "camera", "cameraRails", "rail", "card", "points", "objects" };
    private static readonly string[] RailKeys = { "name", "closed", "points" };
    private static readonly string[] OwnKeys = { "name", "position", "rotation", "lookAt", "volume", "card" };
    private static readonly string[] VolumeKeys = { "size", "center" };
    // Metres: a volume's side, and the rail's speed per frame, in the model's units once multiplied by its units per metre.
    private const float DefaultVolume = 8f;
    private const float DefaultSpeed = 0.08f;
    private const float CameraRadiusMetres = 0.4f;

    public static JsonSourceNode? Expand(JsonSourceNode file, TourReader r)
    {
        r.CheckKeys(file, "a rail tour", FileKeys);
        var at = new Nodes(file);
        var railNode = r.Object(file, "rail", required: true);
        var rail = railNode == null ? null : Rail(railNode, r);
        var list = r.Array(file, "points", required: true);
        var cards = new Cards(r, file, list.Count);
        var points = new List<JsonSourceNode>();
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var point = list[i];
            if (point.Kind != JsonSourceKind.Object)
            {
                r.Report(point, $"a point is an object {{\"name\": ..., \"position\": ..., \"rotation\": ...}}, got {point.Describe()}");
                continue;
            }
            var name = Names.Read(point, $"Point{i + 1}", names, r);
            names.Add(name);
            var pose = Pose.Read(point, r);
            var volume = Volume(point, r);
            var panel = cards.Add(name, point, OwnKeys, i + 1);
            if (pose == null || volume == null) continue;
            var p = new Nodes(point);
            var interest = p.Obj(("type", p.S("PoInterest")), ("panel", panel == null ? null : p.S(panel)));
            points.Add(p.Obj(("name", p.S(name)), ("tag", p.S("POI")), ("position", point.Get("position")),
                ("rotation", point.Get("rotation") ?? p.Vec(pose.Value.Euler.X, pose.Value.Euler.Y, pose.Value.Euler.Z)),
                ("components", p.Arr(new[] { volume, interest }))));
        }
        var camera = Camera.Read(r, file, "camera", "Rail Camera");
        if (r.Failed || rail == null || camera == null) return null;

        var extra = r.Object(file, "cameraRails", required: false)?.Members ?? Array.Empty<KeyValuePair<string, JsonSourceNode>>();
        foreach (var m in extra.Where(m => m.Key is "type" or "railPath"))
            r.Report(m.Value, $"\"cameraRails\": '{m.Key}' is written by the tour itself");
        var rails = new List<KeyValuePair<string, JsonSourceNode>>
        {
            new("type", at.S("CameraRails")),
            new("railPath", at.S(rail.Value.Name + "#BezierPath")),
        };
        // Without a speed the camera would stand still on its rail, and nothing would say why.
        if (!extra.Any(m => m.Key == "speed")) rails.Add(new("speed", at.N(DefaultSpeed * r.Expansion.UnitsPerMetre)));
        rails.AddRange(extra.Where(m => m.Key is not ("type" or "railPath")));
        var cameraNode = camera.Value.Node;
        var own = cameraNode.Get("components") is { Kind: JsonSourceKind.Array } c ? c.Items : Array.Empty<JsonSourceNode>();
        var added = new[]
        {
            at.Obj(("type", at.S("SphereCollider")), ("radius", at.N(CameraRadius(rail.Value.Length, r.Expansion.UnitsPerMetre)))),
            at.Obj(("type", at.S("RigidBody")), ("isKinematic", at.B(true)), ("useGravity", at.B(false))),
            JsonSourceNode.NewObject(rails, file.Get("cameraRails") ?? file),
        };
        var cameraObject = cameraNode.With("components", JsonSourceNode.NewArray(own.Concat(added), cameraNode.Get("components") ?? cameraNode));

        var target = camera.Value.Name + "#CameraRails";
        var variables = new Dictionary<string, JsonSourceNode>(StringComparer.Ordinal)
        {
            ["play"] = at.Binding(target, "startStop", false),
            ["pause"] = at.Binding(target, "startStop", true),
            ["resume"] = cards.Controls(file, at.Binding(target, "resumeTour")),
            ["rewind"] = cards.Controls(file, at.Binding(target, "rewindTour")),
        };
        var objects = SceneObjects.Compose(r, file, variables, new Dictionary<string, IReadOnlyList<JsonSourceNode>>
        {
            ["camera"] = new[] { cameraObject },
            ["rail"] = new[] { rail.Value.Node },
            ["points"] = points,
        });
        objects = cards.PlaceInto(objects, file);
        return at.Obj(("name", file.Get("name") ?? at.S(Names.SceneName(r.Expansion.File))), ("objects", at.Arr(objects)));
    }

    /// <summary>
    /// The camera's sphere that meets the point volumes: 0.4 m, but round a small model no more than a
    /// fiftieth of the rail, so that it does not touch the volumes of two points at once.
    /// </summary>
    private static double CameraRadius(float railLength, float unitsPerMetre)
    {
        float radius = MathF.Min(CameraRadiusMetres * unitsPerMetre, railLength / 50f);
        return radius == CameraRadiusMetres ? CameraRadiusMetres : Math.Round(radius, 4);
    }

    private static JsonSourceNode? Volume(JsonSourceNode point, TourReader r)
    {
        var p = new Nodes(point);
        var volume = r.Object(point, "volume", required: false);
        if (volume != null) r.CheckKeys(volume, "\"volume\"", VolumeKeys);
        JsonSourceNode size;
        var sizeNode = volume?.Get("size");
        float metre = r.Expansion.UnitsPerMetre;
        if (sizeNode == null) size = p.Vec(DefaultVolume * metre, DefaultVolume * metre, DefaultVolume * metre);
        else if (sizeNode.Kind == JsonSourceKind.Number)
        {
            if (r.Number(volume!, "size", positive: true) is not float s) return null;
            size = new Nodes(sizeNode).Vec(s, s, s);
        }
        else if (r.Vector(sizeNode, "size") is { } v) size = new Nodes(sizeNode).Vec(v.X, v.Y, v.Z);
        else return null;
        var center = volume?.Get("center");
        if (center != null && r.Vector(center, "center") == null) return null;
        return p.Obj(("type", p.S("BoxCollider")), ("isTrigger", p.B(true)), ("center", center ?? p.Vec(0, 0, 0)), ("size", size));
    }

    /// <summary>The rail object: a BezierPath through the points, each [x, y, z] (handles worked out) or {"position", "handleIn", "handleOut"}.</summary>
    private static (JsonSourceNode Node, string Name, float Length)? Rail(JsonSourceNode railNode, TourReader r)
    {
        r.CheckKeys(railNode, "\"rail\"", RailKeys);
        var name = railNode.Get("name") == null ? "Rail" : r.String(railNode, "name") ?? "Rail";
        bool closed = railNode.Get("closed") is { Kind: JsonSourceKind.Bool } c && c.Bool;
        var items = r.Array(railNode, "points", required: true);
        if (items.Count < 2)
        {
            r.Report(railNode.Get("points") ?? railNode, "a rail needs at least two points");
            return null;
        }
        var positions = new List<Vector3>();
        foreach (var item in items)
        {
            if (item.Kind == JsonSourceKind.Object) positions.Add(r.Vector(item, "position", required: true) ?? default);
            else positions.Add(r.Vector(item, "rail point") ?? default);
        }
        var nodes = new List<JsonSourceNode>();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind == JsonSourceKind.Object) { nodes.Add(item); continue; }
            var n = new Nodes(item);
            var handle = Handle(positions, i, closed);
            nodes.Add(n.Obj(("position", item), ("handleIn", n.Vec(-handle.X, -handle.Y, -handle.Z)), ("handleOut", n.Vec(handle.X, handle.Y, handle.Z))));
        }
        var at = new Nodes(railNode);
        var path = at.Obj(("type", at.S("BezierPath")), ("closed", at.B(closed)), ("points", at.Arr(nodes)));
        float length = 0f;
        for (int i = 1; i < positions.Count; i++) length += Vector3.Distance(positions[i - 1], positions[i]);
        if (closed) length += Vector3.Distance(positions[^1], positions[0]);
        return (at.Obj(("name", at.S(name)), ("components", at.Arr(new[] { path }))), name, length);
    }

    /// <summary>A smooth handle: a sixth of the step from the point before to the point after (a third of the end step on an open rail), to the millimetre.</summary>
    private static Vector3 Handle(List<Vector3> p, int i, bool closed)
    {
        // On an open rail with X at 0, 6 and 18 the handles are 2, 3 and 4. On a closed one the
        // first point takes its neighbours from both ends: (6 - 18) / 6 = -2. Adding n before the
        // remainder keeps the index from going negative.
        int n = p.Count;
        Vector3 h;
        if (closed) h = (p[(i + 1) % n] - p[(i - 1 + n) % n]) / 6f;
        else if (i == 0) h = (p[1] - p[0]) / 3f;
        else if (i == n - 1) h = (p[n - 1] - p[n - 2]) / 3f;
        else h = (p[i + 1] - p[i - 1]) / 6f;
        return new Vector3(Mm(h.X), Mm(h.Y), Mm(h.Z));
    }

    /// <summary>
    /// Halves round away from zero, so opposite values stay opposite: 0.0625 gives 0.063 and
    /// -0.0625 gives -0.063.
    /// </summary>
    private static float Mm(float v) => (float)Math.Round(v, 3, MidpointRounding.AwayFromZero);
}
