using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>
/// Reads one scene file and creates its objects: names, tags, active flags, transforms, models,
/// components with their fields, children. Problems are reported as "file:line: json-path: message"
/// (and logged as engine errors); a problem skips only the value, component or object it is in.
/// Order: objects and values first, then references (every object exists by then), then the
/// authored-value checks of <see cref="ILoadValidation"/> implementers.
/// </summary>
public sealed class SceneReader
{
    private static readonly string[] SceneKeys = { "name", "objects" };
    private static readonly string[] ObjectKeys = { "name", "tag", "active", "position", "rotation", "scale", "model", "components", "children", "template", "with" };

    private readonly SceneReadContext _context;
    private readonly SceneValueReader _values;
    private readonly HashSet<SceneObject> _modelNodes = new();
    private readonly SceneTemplates _templates;

    /// <param name="file">The scene file as named in messages (relative to the content root).</param>
    /// <param name="logProblems">Whether problems also go to the engine log (the validator collects them instead).</param>
    public SceneReader(Resources resources, string file, bool logProblems = true)
    {
        _context = new SceneReadContext(resources, file, logProblems);
        _values = new SceneValueReader(_context);
        _templates = new SceneTemplates(_context);
    }

    /// <summary>Every problem found, as "file:line: json-path: message".</summary>
    public IReadOnlyList<string> Problems => _context.Problems;

    private World World => _context.Resources.World;

    private Resources Resources => _context.Resources;

    /// <summary>Creates the scene's objects as one creation batch; null (after reporting) when the file is not a readable scene.</summary>
    public Scene? Read(string text, int buildIndex) => Begin(SceneDocument.From(text, _context.File, FindFormat(World, _context.File), World.UnitsPerMetre), buildIndex)?.BuildAtOnce(World);

    /// <summary>
    /// Starts making the objects of a document parsed (and expanded) before, perhaps on another thread:
    /// reports the document's own problems and hands back the build; null when it is not a readable scene.
    /// </summary>
    internal SceneBuild? Begin(SceneDocument document, int buildIndex)
    {
        document.Expansion?.Apply(_context);
        if (document.ParseProblem != null) _context.Report(document.ParseProblem);
        return document.Root == null ? null : Begin(document.Root, buildIndex);
    }

    /// <summary>The compact format whose file names end like this one, or null for a plain scene file.</summary>
    internal static ISceneFormat? FindFormat(World world, string file)
    {
        foreach (var type in world.Types.All(typeof(ISceneFormat)))
        {
            if (type.GetConstructor(Type.EmptyTypes) == null) continue;
            var format = (ISceneFormat)Activator.CreateInstance(type)!;
            if (file.EndsWith(format.Suffix, StringComparison.OrdinalIgnoreCase)) return format;
        }
        return null;
    }

    private SceneBuild? Begin(JsonSourceNode root, int buildIndex)
    {
        if (root.Kind != JsonSourceKind.Object)
        {
            _context.Report(root, "a scene file is an object {\"name\": ..., \"objects\": [...]}");
            return null;
        }
        CheckKeys(root, SceneKeys, "a scene");
        var name = ReadString(root, "name") ?? SceneNameFromFile(_context.File);
        var objects = root.Get("objects");
        if (objects == null) _context.Report(root, "a scene needs an \"objects\" array");
        return new SceneBuild(new Scene(buildIndex, name, _context.File), Pieces(objects), RunValidations);
    }

    /// <summary>The scene's objects, one piece per object; then the references, once every object exists.</summary>
    private IEnumerable<bool> Pieces(JsonSourceNode? objects)
    {
        if (objects != null)
            foreach (var piece in ReadObjects(objects, parent: null)) yield return piece;
        new SceneReferences(_context).ResolveAll();
    }

    private static string SceneNameFromFile(string file)
    {
        var name = Path.GetFileName(file);
        return name.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? name[..^".scene.json".Length] : Path.GetFileNameWithoutExtension(name);
    }

    private static string PathOf(SceneObject? obj)
    {
        var parts = new List<string>();
        for (var o = obj; o != null; o = o.Parent) parts.Add(o.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    // Iterators: a scene's build yields after each object, so that it can be spread over frames.
    private IEnumerable<bool> ReadObjects(JsonSourceNode list, SceneObject? parent, int templateDepth = 0, JsonSourceNode? instance = null)
    {
        if (list.Kind != JsonSourceKind.Array)
        {
            _context.Report(list, $"expected an array of objects, got {list.Describe()}");
            yield break;
        }
        foreach (var item in list.Items)
            foreach (var piece in ReadObject(item, parent, templateDepth, instance)) yield return piece;
    }

    // templateDepth: how many templates the node lies inside, its parents' included (a template that
    // names itself in a child is caught like one that names itself); instance: the innermost of them.
    private IEnumerable<bool> ReadObject(JsonSourceNode node, SceneObject? parent, int templateDepth, JsonSourceNode? instance)
    {
        if (_context.OverBudget) yield break;
        if (node.Kind != JsonSourceKind.Object)
        {
            _context.Report(node, $"expected an object {{\"name\": ...}}, got {node.Describe()}");
            yield break;
        }
        CheckKeys(node, ObjectKeys, "an object");
        if (node.Get("template") != null)
        {
            if (_templates.Instantiate(node, PathOf(parent), templateDepth) is { } filled)
                foreach (var piece in ReadObject(filled, parent, templateDepth + 1, node.Get("template"))) yield return piece;
            yield break;
        }
        if (node.Get("with") is { } stray) _context.Report(stray, "\"with\" gives the parameters of a \"template\"; this object names none");
        var name = ReadString(node, "name");
        if (name == null)
        {
            _context.Report(node, "an object needs a \"name\"");
            name = "Object";
        }
        var obj = parent == null ? null : FindModelNode(parent, name);
        if (obj == null && ++_context.ObjectsMade > PackageBudget.MaxObjectsPerScene)
        {
            _context.OverBudget = true;
            var at = instance ?? node;
            var cause = instance == null ? "" : $" (templates make it: '{instance.Text}' is where the count passes the limit)";
            _context.Report(at, $"the scene makes more than {PackageBudget.MaxObjectsPerScene} objects{cause}; the rest of the scene is not read");
            yield break;
        }
        if (obj == null)
        {
            obj = World.CreateObject(name, parent);
            if (parent == null) _context.Roots.Add(obj);
        }
        ReadPlacement(node, obj);
        if (ReadString(node, "tag") is { } tag) obj.Tag = tag;
        if (node.Get("active") is { } active)
        {
            if (active.Kind == JsonSourceKind.Bool) obj.SetActive(active.Bool);
            else _context.Report(active, $"expected true or false, got {active.Describe()}");
        }
        if (node.Get("model") is { } model && !PlaceModel(model, obj, instance ?? model))
        {
            yield break;
        }
        if (node.Get("components") is { } components)
        {
            if (components.Kind != JsonSourceKind.Array) _context.Report(components, $"expected an array of components, got {components.Describe()}");
            else foreach (var c in components.Items) ReadComponent(c, obj);
        }
        yield return true;
        if (node.Get("children") is { } children)
            foreach (var piece in ReadObjects(children, obj, templateDepth, instance)) yield return piece;
    }

    /// <summary>Sets what the node gives; a node merged into a model node keeps the model's placement where none is given.</summary>
    private void ReadPlacement(JsonSourceNode node, SceneObject obj)
    {
        if (node.Get("position") is { } p && ReadValue<Vector3>(p, out var position)) obj.Transform.LocalPosition = position;
        if (node.Get("rotation") is { } r && ReadValue<Quaternion>(r, out var rotation)) obj.Transform.LocalRotation = rotation;
        if (node.Get("scale") is { } s && ReadValue<Vector3>(s, out var scale)) obj.Transform.LocalScale = scale;
    }

    private bool ReadValue<T>(JsonSourceNode node, out T value)
    {
        value = default!;
        if (_values.Read(node, typeof(T), _ => { }, out var v) != SceneValueReader.Outcome.Value || v is not T t) return false;
        value = t;
        return true;
    }

    /// <summary>Places the model; false when its nodes take the scene past its objects' budget (reported at <paramref name="budgetAt"/>).</summary>
    private bool PlaceModel(JsonSourceNode node, SceneObject obj, JsonSourceNode budgetAt)
    {
        if (node.Kind != JsonSourceKind.String)
        {
            _context.Report(node, $"expected a model path like \"models/site.glb\", got {node.Describe()}");
            return true;
        }
        if (!Resources.TryLoadByPath<IModelSource>(node.Text, out var model, out var error))
        {
            _context.Report(node, error!);
            return true;
        }
        var before = obj.SelfAndDescendants().ToHashSet();
        try { model!.Instantiate(World, obj); }
        catch (Exception ex)
        {
            _context.Report(node, $"placing model '{node.Text}' failed: {ex.Message}");
        }
        foreach (var o in obj.SelfAndDescendants())
            if (!before.Contains(o) && _modelNodes.Add(o)) _context.ObjectsMade++;
        // A model's nodes are objects too: a scene placing a large model thousands of times is stopped.
        if (_context.ObjectsMade <= PackageBudget.MaxObjectsPerScene) return true;
        _context.OverBudget = true;
        _context.Report(budgetAt, $"the scene makes more than {PackageBudget.MaxObjectsPerScene} objects (with the nodes of the models it places, '{node.Text}' here); the rest of the scene is not read");
        return false;
    }

    /// <summary>The nearest model-created node below <paramref name="parent"/> with that name (breadth first), or null.</summary>
    private SceneObject? FindModelNode(SceneObject parent, string name)
    {
        var queue = new Queue<SceneObject>(parent.Children.Where(_modelNodes.Contains));
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o.Name == name) return o;
            foreach (var c in o.Children)
                if (_modelNodes.Contains(c)) queue.Enqueue(c);
        }
        return null;
    }

    private void ReadComponent(JsonSourceNode node, SceneObject obj)
    {
        if (node.Kind != JsonSourceKind.Object)
        {
            _context.Report(node, $"expected a component {{\"type\": ...}}, got {node.Describe()}");
            return;
        }
        var typeName = ReadString(node, "type");
        if (typeName == null)
        {
            _context.Report(node, "a component needs a \"type\"");
            return;
        }
        var type = World.Types.Find(typeName, typeof(Component));
        if (type == null)
        {
            var near = World.Types.All(typeof(Component)).Where(t => string.Equals(ContentNames.Of(t), typeName, StringComparison.OrdinalIgnoreCase)).Select(ContentNames.Of).ToList();
            _context.Report(node.Get("type")!, $"unknown component type '{typeName}'" + (near.Count > 0 ? $" (did you mean {string.Join(", ", near)}?)" : ""));
            return;
        }
        Component component;
        try { component = obj.AddComponent(type); }
        catch (Exception ex)
        {
            _context.Report(node, $"cannot add {typeName}: {(ex.InnerException ?? ex).Message}");
            return;
        }
        _values.FillMembers(component, node, reservedKey: "type");
        if (component is ILoadValidation v) _context.Validations.Add((v, node));
        _context.Components.Add((component, node));
    }

    private void RunValidations()
    {
        // A scene cut short by its budget is reported as such; checking what of it was made would only
        // cost as much again (every binding looked up among a hundred thousand objects).
        if (_context.OverBudget)
        {
            _context.Validations.Clear();
            _context.Components.Clear();
            return;
        }
        foreach (var (target, node) in _context.Validations)
        {
            // A scene of thousands of faults (every binding dangling) is not checked to the end: each check
            // may look through every object, and the first thousand problems say what is wrong.
            if (_context.Problems.Reported >= PackageBudget.MaxProblemsBeforeChecksStop)
            {
                _context.Report(node, $"more than {PackageBudget.MaxProblemsBeforeChecksStop} problems in this scene; the rest of its checks are not made");
                break;
            }
            try
            {
                foreach (var message in target.Validate(Resources)) _context.Report(node, message);
            }
            catch (Exception ex)
            {
                _context.Report(node, $"checking {ContentNames.Of(target.GetType())} failed: {ex.Message}");
            }
        }
        _context.Validations.Clear();
        foreach (var (component, node) in _context.Components) new AuthoredContracts(_context).Check(component, node);
        Resources.AuthoredAt?.AddRange(_context.Components);
        _context.Components.Clear();
    }

    private string? ReadString(JsonSourceNode node, string key)
    {
        var v = node.Get(key);
        if (v == null) return null;
        if (v.Kind == JsonSourceKind.String) return v.Text;
        _context.Report(v, $"expected a string, got {v.Describe()}");
        return null;
    }

    private void CheckKeys(JsonSourceNode node, string[] known, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in node.Members)
        {
            if (!known.Contains(key)) _context.Report(value, $"unknown key '{JsonSourceNode.Shorten(key)}' in {what} (keys: {string.Join(", ", known)})");
            else if (!seen.Add(key)) _context.Report(value, $"'{JsonSourceNode.Shorten(key)}' is given twice; the last value is used");
        }
    }
}
