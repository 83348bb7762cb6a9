using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>
/// Resolves the references of a scene file once all its objects exist: "A/B/C" is an object by its
/// path from the scene root, "A/B/C#Type" a component on it. Missing and ambiguous paths are reported.
/// </summary>
internal sealed class SceneReferences(SceneReadContext context)
{
    // The objects of each level by name, made when a path first passes through it: a path is then found in
    // time that does not grow with the number of siblings (a canvas of thousands of cards, each referred to).
    private readonly Dictionary<SceneObject, Dictionary<string, List<SceneObject>>> _children = new();
    private Dictionary<string, List<SceneObject>>? _roots;

    public void ResolveAll()
    {
        foreach (var r in context.References) Resolve(r);
        context.References.Clear();
    }

    private void Resolve(PendingReference r)
    {
        var text = r.Node.Text;
        int hash = text.IndexOf('#');
        var path = hash < 0 ? text : text[..hash];
        var typeName = hash < 0 ? null : text[(hash + 1)..];
        var obj = FindByPath(r.Node, path);
        if (obj == null) return;
        object? target;
        if (r.TargetType == typeof(SceneObject) || r.TargetType == typeof(Transform))
        {
            if (typeName != null) { context.Report(r.Node, $"'{text}': a {ContentNames.Of(r.TargetType)} reference is a path without '#{typeName}'"); return; }
            target = r.TargetType == typeof(SceneObject) ? obj : obj.Transform;
        }
        else if (typeName != null)
        {
            var c = obj.Components.FirstOrDefault(c => c.Exists && NamesType(c.GetType(), typeName));
            if (c == null) { context.Report(r.Node, $"dangling reference '{text}': '{path}' has no {typeName} ({ComponentList(obj)})"); return; }
            if (!r.TargetType.IsInstanceOfType(c)) { context.Report(r.Node, $"'{text}' is a {ContentNames.Of(c.GetType())}, but the field wants a {TypeNames.Of(r.TargetType)}"); return; }
            target = c;
        }
        else
        {
            target = obj.Components.FirstOrDefault(c => c.Exists && r.TargetType.IsInstanceOfType(c));
            if (target == null) { context.Report(r.Node, $"dangling reference '{text}': '{path}' has no {TypeNames.Of(r.TargetType)} ({ComponentList(obj)})"); return; }
        }
        try { r.Assign(target); }
        catch (Exception ex) { context.Report(r.Node, $"setting the reference '{text}' failed: {ex.Message}"); }
    }

    /// <summary>The object at a path from the scene root; reports (and gives null) when there is none or more than one.</summary>
    private SceneObject? FindByPath(JsonSourceNode node, string path)
    {
        var parts = path.Split('/');
        if (path.Length == 0 || parts.Any(p => p.Length == 0))
        {
            context.Report(node, $"bad reference '{node.Text}': a path names objects from the scene root, like \"Canvas/Panel\"");
            return null;
        }
        IReadOnlyList<SceneObject> level = context.Roots;
        SceneObject? current = null;
        for (int i = 0; i < parts.Length; i++)
        {
            var matches = Named(current, level, parts[i]);
            var where = current == null ? "the scene root" : $"'{string.Join('/', parts.Take(i))}'";
            if (matches.Count == 0)
            {
                var names = level.Where(o => o.Exists).Select(o => o.Name).Distinct().ToList();
                context.Report(node, $"dangling reference '{node.Text}': no object '{parts[i]}' under {where} (there: {(names.Count == 0 ? "nothing" : string.Join(", ", names))})");
                return null;
            }
            if (matches.Count > 1)
            {
                context.Report(node, $"ambiguous reference '{node.Text}': {matches.Count} objects are named '{parts[i]}' under {where}; give them distinct names");
                return null;
            }
            current = matches[0];
            level = current.Children;
        }
        return current;
    }

    /// <summary>The live objects of a level (the children of <paramref name="owner"/>, or the roots) with that name.</summary>
    private IReadOnlyList<SceneObject> Named(SceneObject? owner, IReadOnlyList<SceneObject> level, string name)
    {
        Dictionary<string, List<SceneObject>>? index;
        if (owner == null) index = _roots;
        else _children.TryGetValue(owner, out index);
        if (index == null)
        {
            index = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            foreach (var o in level)
            {
                if (!o.Exists) continue;
                if (!index.TryGetValue(o.Name, out var list)) index[o.Name] = list = new List<SceneObject>(1);
                list.Add(o);
            }
            if (owner == null) _roots = index;
            else _children[owner] = index;
        }
        return index.TryGetValue(name, out var found) ? found : Array.Empty<SceneObject>();
    }

    /// <summary>True when the type, a base type or an interface of it has that simple name.</summary>
    private static bool NamesType(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (ContentNames.Of(t) == name) return true;
        return type.GetInterfaces().Any(i => i.Name == name);
    }

    private static string ComponentList(SceneObject o)
    {
        var names = o.Components.Where(c => c.Exists).Select(c => ContentNames.Of(c.GetType())).ToList();
        return names.Count == 0 ? "it has no components" : "it has " + string.Join(", ", names);
    }
}
