/*
 * Turns an object written as a template instance into the plain object node it stands for, before
 * the scene reader creates anything from it. SceneReader calls Instantiate and then reads the
 * returned node one template level deeper, so a template whose object is itself an instance comes
 * back here. Instantiate loads the template, gathers the parameter values, fills the placeholders
 * and lays the instance's own keys over the result. The character budget, the problem list and the
 * OverBudget flag belong to the shared context. Loaded templates stay cached in this object, so
 * one object should serve a whole scene read.
 */
using SiteTour.Platform.Formats;
namespace SiteTour.Platform.Content;

/// <summary>
/// Reusable parts of scenes. A template file (Resources/…/name.template.json) holds
/// {"parameters": {name: default, ...}, "required": [names], "object": {an object as in a scene file}};
/// an object written {"template": "templates/card", "name": ..., "with": {parameter values}} becomes that
/// object with its "${parameter}" placeholders filled. Besides the declared parameters, "${name}" is the
/// instance's name and "${self}" its path from the scene root. The instance's own placement, tag, active
/// flag and model replace the template's; its components and children are added after the template's.
/// </summary>
internal sealed class SceneTemplates(SceneReadContext context)
{
    public const string FileSuffix = ".template.json";
    private const int MaxDepth = PackageBudget.MaxTemplateDepth;
    private static readonly string[] TemplateKeys = { "parameters", "required", "object" };
    /// <summary>
    /// Keys whose value on the instance takes the place of the template's as a whole. "components"
    /// and "children" are missing because they are appended, and "name" because it also feeds the
    /// placeholders.
    /// </summary>
    private static readonly string[] Replaced = { "tag", "active", "position", "rotation", "scale", "model" };
    /// <summary>
    /// Keyed by normalized path. A null Root records a template that could not be used; Length is
    /// the character count of the file, charged to the budget again for each instance.
    /// </summary>
    private readonly Dictionary<string, (JsonSourceNode? Root, int Length)> _files = new(StringComparer.Ordinal);

    /// <summary>The object the instance stands for, or null after reporting why it cannot be made.</summary>
    public JsonSourceNode? Instantiate(JsonSourceNode instance, string parentPath, int depth)
    {
        // The caller must have seen a "template" key on the node.
        var pathNode = instance.Get("template")!;
        if (pathNode.Kind != JsonSourceKind.String)
        {
            context.Report(pathNode, $"expected the resource path of a template, got {pathNode.Describe()}");
            return null;
        }
        // Depth 0 is an instance outside any template. With a limit of 3, depths 0, 1 and 2 would
        // pass and depth 3 would be reported.
        if (depth >= MaxDepth)
        {
            context.Report(pathNode, $"templates nest more than {MaxDepth} deep here (does '{pathNode.Text}' contain itself?)");
            return null;
        }
        var (template, length) = Load(pathNode);
        if (template == null) return null;
        // Each instance produces its template again: a template that names itself many times over is
        // stopped by what it costs, not only by how deep it goes.
        if (!context.Filled.Take(length)) return OverBudget(pathNode);
        // Read gives a root only when its "object" is an object, so this cannot be null.
        var obj = template.Get("object")!;

        // A "parameters" of the wrong kind was reported when the file was loaded and counts here
        // as no parameters.
        var declared = template.Get("parameters") is { Kind: JsonSourceKind.Object } p ? p.Members : Array.Empty<KeyValuePair<string, JsonSourceNode>>();
        var values = new Dictionary<string, JsonSourceNode>(StringComparer.Ordinal);
        // Defaults go in first, so that values from "with" overwrite them, and so that the keys
        // present are exactly the declared parameters when "with" is checked.
        foreach (var (key, value) in declared) values[key] = value;
        var given = instance.Get("with");
        if (given != null && given.Kind != JsonSourceKind.Object)
            context.Report(given, $"expected the template's parameters as an object, got {given.Describe()}");
        else if (given != null)
            foreach (var (key, value) in given.Members)
            {
                // "name" and "self" are refused even if the template declares them, because both
                // are set from the instance further down.
                if (!values.ContainsKey(key) || key is "name" or "self")
                    context.Report(value, $"template '{pathNode.Text}' has no parameter '{key}' (parameters: {string.Join(", ", declared.Select(d => d.Key))})");
                else values[key] = value;
            }
        // Only a value in "with" meets a requirement; a default does not. A missing one is
        // reported, but the object is still made.
        if (template.Get("required") is { Kind: JsonSourceKind.Array } required)
            foreach (var r in required.Items)
                if (r.Kind == JsonSourceKind.String && given?.Get(r.Text) == null)
                    context.Report(instance, $"template '{pathNode.Text}' needs the parameter '{r.Text}': give it, e.g. \"{r.Text}\": {Example(declared, r.Text)} (in \"with\", or on a tour file's stop or point)");

        // The template's name is used only when the instance has no "name" at all. A name of the
        // wrong kind on the instance ends in the report below.
        var nameNode = instance.Get("name") ?? obj.Get("name");
        if (nameNode is not { Kind: JsonSourceKind.String })
        {
            context.Report(instance, $"an object made from template '{pathNode.Text}' needs a \"name\" (the template gives none)");
            return null;
        }
        values["name"] = nameNode;
        // Under the parent "Canvas/Panel" an instance named "Card" gets "Canvas/Panel/Card"; at
        // the scene root it gets just "Card".
        values["self"] = JsonSourceNode.NewString(parentPath.Length == 0 ? nameNode.Text : parentPath + "/" + nameNode.Text, nameNode);

        var filled = JsonTemplate.Substitute(obj, values, context.Report, context.Filled).With("name", nameNode);
        if (context.Filled.Spent) return OverBudget(pathNode);
        // Done after the substitution, so this template's placeholders are not looked for in the
        // instance's own values.
        foreach (var key in Replaced)
            if (instance.Get(key) is { } own) filled = filled.With(key, own);
        filled = Append(filled, instance, "components");
        return Append(filled, instance, "children");
    }

    /// <summary>
    /// Sets the flag that SceneReader tests before each object, which skips the rest of the scene.
    /// It returns null so that Instantiate can return the call directly.
    /// </summary>
    private JsonSourceNode? OverBudget(JsonSourceNode pathNode)
    {
        context.OverBudget = true;
        context.Report(pathNode, $"templates produce more than {PackageBudget.MaxTemplateCharactersPerScene / (1024 * 1024)} million characters in this scene here (does '{pathNode.Text}' name itself, or pass its parameters on, many times over?); the rest of the scene is not read");
        return null;
    }

    /// <summary>A value to write for a required parameter: text unless the template's default shows another kind.</summary>
    private static string Example(IEnumerable<KeyValuePair<string, JsonSourceNode>> declared, string name) =>
        declared.FirstOrDefault(d => d.Key == name).Value?.Kind switch
        {
            JsonSourceKind.Number => "1",
            JsonSourceKind.Bool => "true",
            JsonSourceKind.Array => "[...]",
            JsonSourceKind.Object => "{...}",
            _ => "\"...\"",
        };

    /// <summary>
    /// Template items [A, B] and instance items [C] give [A, B, C]. If either side is not an array,
    /// the instance's value is taken as it is, and SceneReader reports a wrong kind when it reads
    /// the key.
    /// </summary>
    private static JsonSourceNode Append(JsonSourceNode filled, JsonSourceNode instance, string key)
    {
        if (instance.Get(key) is not { } own) return filled;
        if (filled.Get(key) is not { Kind: JsonSourceKind.Array } mine || own.Kind != JsonSourceKind.Array) return filled.With(key, own);
        return filled.With(key, JsonSourceNode.NewArray(mine.Items.Concat(own.Items), own));
    }

    private (JsonSourceNode? Root, int Length) Load(JsonSourceNode pathNode)
    {
        var path = Resources.Normalize(pathNode.Text);
        if (!_files.TryGetValue(path, out var template))
        {
            template = Read(pathNode, path);
            // Failures are stored too: the first use reports the cause in detail, and later uses
            // add only a short line at their own place.
            _files[path] = template;
        }
        else if (template.Root == null) context.Report(pathNode, $"template '{path}' cannot be used (see the problem above)");
        return template;
    }

    /// <summary>
    /// Gives a null root when there is nothing to build from: an unreadable file, a root that is
    /// not an object, or no "object" in it. Unknown keys and bad "parameters" are reported without
    /// rejecting the template.
    /// </summary>
    private (JsonSourceNode?, int) Read(JsonSourceNode pathNode, string path)
    {
        JsonSourceNode root;
        int length;
        try
        {
            var file = context.Resources.Resolve(path, new[] { FileSuffix }, typeof(TextAsset));
            var text = file.ReadText();
            length = text.Length;
            root = JsonSourceParser.Parse(text, file.DisplayPath, JsonSyntax.CommentsAndTrailingCommas);
        }
        catch (ContentException ex)
        {
            context.Report(pathNode, ex.Line == 0 ? $"template '{path}': {ex.Message}" : ex.Report);
            return (null, 0);
        }
        catch (IOException ex)
        {
            context.Report(pathNode, $"template '{path}': {ex.Message}");
            return (null, 0);
        }
        if (root.Kind != JsonSourceKind.Object)
        {
            context.Report(root, "a template file is an object {\"parameters\": {...}, \"object\": {...}}");
            return (null, 0);
        }
        foreach (var (key, value) in root.Members)
            if (!TemplateKeys.Contains(key)) context.Report(value, $"unknown key '{key}' in a template (keys: {string.Join(", ", TemplateKeys)})");
        if (root.Get("parameters") is { } p && p.Kind != JsonSourceKind.Object)
            context.Report(p, $"expected the parameters and their defaults as an object, got {p.Describe()}");
        if (root.Get("object") is not { Kind: JsonSourceKind.Object })
        {
            context.Report(root, "a template needs an \"object\": the scene object it makes");
            return (null, 0);
        }
        return (root, length);
    }
}
