using SiteTour.Platform.Formats;
using SiteTour.Platform.Content;

namespace SiteTour.App.TourFile;

/// <summary>Names of stops and points, and the resource paths a tour file's generated assets take.</summary>
internal static class Names
{
    public const string Suffix = ".tour.json";

    /// <summary>
    /// The element's "name", or the default; a name is used in object paths, resource paths and state
    /// names, so '/', '#' and '\' (which a resource path reads as '/') are refused.
    /// </summary>
    public static string Read(JsonSourceNode element, string fallback, List<string> taken, TourReader r)
    {
        var name = element.Get("name") is null ? fallback : r.String(element, "name") ?? fallback;
        if (name.IndexOfAny(['/', '#', '\\']) >= 0) r.Report(element.Get("name")!, $"'{name}': a name cannot hold '/', '#' or '\\' (it becomes part of object and resource paths)");
        else if (taken.Contains(name)) r.Report(element.Get("name") ?? element, $"'{name}' is used twice; every stop and point needs its own name");
        return name;
    }

    /// <summary>Generated clips and controllers live under the tour file's path without its suffix ("scenes/guided/...").</summary>
    public static string Prefix(string file) => file.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase) ? file[..^Suffix.Length] : file;

    public static string SceneName(string file) => Path.GetFileName(Prefix(file));
}

/// <summary>The tour's camera object: given in the file ("camera"), or a plain camera tagged "MainCamera".</summary>
internal static class Camera
{
    public static (JsonSourceNode Node, string Name)? Read(TourReader r, JsonSourceNode file, string key, string defaultName)
    {
        var node = r.Object(file, key, required: false);
        if (node == null)
        {
            var at = new Nodes(file);
            node = at.Obj(("name", at.S(defaultName)), ("tag", at.S("MainCamera")), ("components", at.Arr(new[] { at.Obj(("type", at.S("Camera"))) })));
        }
        if (node.Get("template") != null)
        {
            r.Report(node.Get("template")!, "the tour's camera is written out, not made from a template (the tour adds its own components to it)");
            return null;
        }
        var name = r.String(node, "name", required: true);
        return name == null ? null : (node, name);
    }

    /// <summary>The camera placed at the start pose, with the tour's components after its own.</summary>
    public static JsonSourceNode Place(JsonSourceNode camera, JsonSourceNode poseElement, Pose pose, params JsonSourceNode[] components)
    {
        var at = new Nodes(poseElement);
        var placed = camera.With("position", poseElement.Get("position")!)
            .With("rotation", poseElement.Get("rotation") ?? at.Vec(pose.Euler.X, pose.Euler.Y, pose.Euler.Z));
        var own = camera.Get("components") is { Kind: JsonSourceKind.Array } c ? c.Items : Array.Empty<JsonSourceNode>();
        return placed.With("components", JsonSourceNode.NewArray(own.Concat(components), camera.Get("components") ?? camera));
    }
}

/// <summary>The scene objects a tour file writes itself, with the tour's values filled in and its generated objects placed.</summary>
internal static class SceneObjects
{
    /// <summary>
    /// "objects" in file order; an item "${camera}" (or another marker) stands where those generated
    /// objects go, and markers not written put their objects first. Other "${name}" values are filled.
    /// </summary>
    public static List<JsonSourceNode> Compose(TourReader r, JsonSourceNode file, IReadOnlyDictionary<string, JsonSourceNode> values,
        IReadOnlyDictionary<string, IReadOnlyList<JsonSourceNode>> markers)
    {
        var written = new List<JsonSourceNode>();
        var used = new HashSet<string>();
        foreach (var item in r.Array(file, "objects", required: false))
        {
            if (item.Kind == JsonSourceKind.String && item.Text.StartsWith("${") && item.Text.EndsWith('}') && markers.TryGetValue(item.Text[2..^1], out var generated))
            {
                if (!used.Add(item.Text)) r.Report(item, $"'{item.Text}' is placed twice");
                else written.AddRange(generated);
                continue;
            }
            written.Add(JsonTemplate.Substitute(item, values, r.Report));
        }
        var first = markers.Where(m => !used.Contains("${" + m.Key + "}")).SelectMany(m => m.Value);
        return first.Concat(written).ToList();
    }
}
