using System.Text.RegularExpressions;
using Mono.Cecil;
using Mono.Cecil.Cil;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Architecture;

/// <summary>
/// Which folder of the platform and the app uses which ("platform/ui" → "platform/core"), read from the
/// compiled assemblies (every type's signatures, attributes and method bodies) and from the sources. Three
/// kinds of use count: a type used in the compiled code; a text in the compiled code that names a method
/// or type which only folders it uses by type do not declare (an operation called by name); and a
/// <c>nameof</c> in the source whose type lives in another folder (it compiles to a text, so the compiled
/// code does not show it). A folder is the source folder whose files declare the type's namespace.
/// </summary>
internal sealed partial class FolderGraph
{
    /// <summary>Texts shorter than this are not taken for names (they are too often plain words).</summary>
    private const int ShortestName = 4;

    private readonly Dictionary<string, string> _folderOfNamespace = new(StringComparer.Ordinal);
    // Name → the folders declaring a method or type of that name, per assembly: a text is taken for a name of
    // its own assembly or of one that assembly references (the platform's texts never name the app's methods).
    private readonly Dictionary<string, Dictionary<string, HashSet<string>>> _declaringFolders = new();

    // Name → the folders declaring any member of that name (fields and properties too): a text that names a
    // member of a folder the code uses anyway (an input button "Jump" beside a method Jump elsewhere) is that.
    private readonly Dictionary<string, HashSet<string>> _memberFolders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _foldersOfTypeName = new(StringComparer.Ordinal);

    /// <summary>Folder → folders it uses, each with one example of the use.</summary>
    public Dictionary<string, Dictionary<string, string>> Uses { get; } = new();

    /// <summary>Assembly name → the assemblies it references.</summary>
    public Dictionary<string, List<string>> AssemblyReferences { get; } = new();

    /// <summary>The platform and the app as built for these tests, with the desktop and backend assemblies' references.</summary>
    public static FolderGraph OfThisBuild()
    {
        var src = Path.Combine(Path.GetDirectoryName(GeneratedContent.ContentRoot)!, "src");
        var graph = new FolderGraph();
        var modules = new[] { typeof(SiteTour.Platform.Engine.Engine), typeof(SiteTour.App.AppTypes) }
            .Select(t => ModuleDefinition.ReadModule(t.Assembly.Location)).ToList();
        try
        {
            graph.ReadSources(src, "platform", "app");
            foreach (var m in modules) graph.ReadDeclarations(m);
            foreach (var m in modules) graph.ReadUses(m, m.AssemblyReferences.Select(a => a.Name).Append(m.Assembly.Name.Name).ToHashSet());
            graph.ReadNameofs(src, "platform", "app");
            foreach (var t in new[] { typeof(SiteTour.Platform.Engine.Engine), typeof(SiteTour.App.AppTypes), typeof(SiteTour.Backend.Window.GameWindow), typeof(SiteTour.Desktop.Program) })
            {
                using var m = ModuleDefinition.ReadModule(t.Assembly.Location);
                graph.AssemblyReferences[m.Assembly.Name.Name] = m.AssemblyReferences.Select(a => a.Name).ToList();
            }
        }
        finally
        {
            foreach (var m in modules) m.Dispose();
        }
        return graph;
    }

    private void Add(string from, string to, string example)
    {
        if (from == to) return;
        if (!Uses.TryGetValue(from, out var targets)) Uses[from] = targets = new();
        targets.TryAdd(to, example);
    }

    /// <summary>Groups of folders that use each other, directly or round a loop (strongly connected, more than one).</summary>
    public List<List<string>> Cycles(Func<string, bool> within)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        int next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in (Uses.GetValueOrDefault(v)?.Keys ?? Enumerable.Empty<string>()).Where(within))
            {
                if (!index.TryGetValue(w, out int seen)) { Visit(w); low[v] = System.Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = System.Math.Min(low[v], seen);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) result.Add(group.OrderBy(g => g).ToList());
        }

        foreach (var v in Uses.Keys.Concat(Uses.Values.SelectMany(t => t.Keys)).Where(within).Distinct().OrderBy(v => v))
            if (!index.ContainsKey(v)) Visit(v);
        return result;
    }

    // ----- reading -----

    private IEnumerable<(string Folder, string File)> SourceFiles(string src, string[] projects) =>
        from project in projects
        let root = Path.Combine(src, project)
        from file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
        let rel = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Replace('\\', '/')
        where !rel.Split('/').Any(p => p is "bin" or "obj")
        select (project + (rel == "." ? "" : "/" + rel), file);

    private void ReadSources(string src, params string[] projects)
    {
        foreach (var (folder, file) in SourceFiles(src, projects))
            foreach (Match m in NamespaceLine().Matches(File.ReadAllText(file)))
                _folderOfNamespace.TryAdd(m.Groups[1].Value, folder);
    }

    private void ReadDeclarations(ModuleDefinition module)
    {
        foreach (var type in module.GetTypes())
        {
            if (FolderOf(type) is not { } folder || type.Name.StartsWith('<')) continue;
            var name = type.Name.Split('`')[0];
            Declare(module, name, folder);
            if (!_foldersOfTypeName.TryGetValue(name, out var folders)) _foldersOfTypeName[name] = folders = new();
            folders.Add(folder);
            foreach (var content in ContentNames(type)) Declare(module, content, folder);
            foreach (var m in type.Methods)
            {
                if (m.IsSpecialName || m.IsConstructor || m.Name.Contains('<') || m.Name.Contains('.')) continue;
                Declare(module, m.Name, folder);
                foreach (var content in ContentNames(m)) Declare(module, content, folder);
            }
            foreach (var member in type.Fields.Select(f => f.Name).Concat(type.Properties.Select(p => p.Name)).Concat(type.Events.Select(e => e.Name)).Append(name))
            {
                if (!_memberFolders.TryGetValue(member, out var holders)) _memberFolders[member] = holders = new();
                holders.Add(folder);
            }
        }
    }

    private void Declare(ModuleDefinition module, string name, string folder)
    {
        var assembly = module.Assembly.Name.Name;
        if (!_declaringFolders.TryGetValue(assembly, out var names)) _declaringFolders[assembly] = names = new(StringComparer.Ordinal);
        if (!names.TryGetValue(name, out var folders)) names[name] = folders = new();
        folders.Add(folder);
    }

    private void ReadUses(ModuleDefinition module, HashSet<string> visibleAssemblies)
    {
        var texts = new List<(string From, string Text, string Where)>();
        foreach (var type in module.GetTypes())
        {
            if (FolderOf(type) is not { } from) continue;
            foreach (var used in ReferencedTypes(type))
                if (FolderOf(used) is { } to)
                    Add(from, to, $"{Outermost(type).FullName} → {Outermost(used).FullName}");
            foreach (var m in type.Methods.Where(m => m.HasBody))
                foreach (var ins in m.Body.Instructions)
                    if (ins.OpCode == OpCodes.Ldstr && ins.Operand is string text && text.Length >= ShortestName && IsIdentifier(text))
                        texts.Add((from, text, Outermost(type).FullName));
        }
        // A text names something of another folder when no folder it uses by type (nor itself) declares that name.
        var byType = Uses.ToDictionary(kv => kv.Key, kv => kv.Value.Keys.ToHashSet());
        var names = _declaringFolders.Where(kv => visibleAssemblies.Contains(kv.Key)).SelectMany(kv => kv.Value)
            .GroupBy(kv => kv.Key, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.SelectMany(kv => kv.Value).ToHashSet(), StringComparer.Ordinal);
        foreach (var (from, text, where) in texts)
        {
            if (!names.TryGetValue(text, out var declaring) || declaring.Contains(from)) continue;
            var used = byType.GetValueOrDefault(from) ?? new HashSet<string>();
            if (declaring.Any(used.Contains)) continue;
            if (_memberFolders.TryGetValue(text, out var holders) && holders.Any(h => h == from || used.Contains(h))) continue;
            foreach (var to in declaring) Add(from, to, $"{where} names \"{text}\"");
        }
    }

    private void ReadNameofs(string src, params string[] projects)
    {
        foreach (var (folder, file) in SourceFiles(src, projects))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                foreach (Match m in NameofUse().Matches(lines[i]))
                {
                    var parts = m.Groups[1].Value.Split('.');
                    // The members before the last name the type; a lone name may be a member of the type itself.
                    foreach (var part in parts[..^1])
                        if (_foldersOfTypeName.TryGetValue(part, out var folders) && folders.Count == 1 && !folders.Contains(folder))
                            Add(folder, folders.Single(), $"{Path.GetFileName(file)}:{i + 1} {m.Value}");
                }
        }
    }

    /// <summary>The names content gives a type or method (declared beside it), which a call by name may use too.</summary>
    private static IEnumerable<string> ContentNames(ICustomAttributeProvider member) =>
        member.CustomAttributes.Where(a => a.AttributeType.Name == "ContentNameAttribute")
            .SelectMany(a => a.ConstructorArguments).Select(a => a.Value).OfType<string>();

    private string? FolderOf(TypeReference t)
    {
        t = t.GetElementType();
        if (t is GenericParameter) return null;
        return _folderOfNamespace.GetValueOrDefault(Outermost(t).Namespace);
    }

    private static bool IsIdentifier(string text) =>
        (char.IsLetter(text[0]) || text[0] == '_') && text.All(c => char.IsLetterOrDigit(c) || c == '_');

    private static TypeReference Outermost(TypeReference t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private static IEnumerable<TypeReference> ReferencedTypes(TypeDefinition type)
    {
        if (type.BaseType != null) foreach (var t in Expand(type.BaseType)) yield return t;
        foreach (var i in type.Interfaces) foreach (var t in Expand(i.InterfaceType)) yield return t;
        foreach (var a in type.CustomAttributes) yield return a.AttributeType;
        foreach (var f in type.Fields) foreach (var t in Expand(f.FieldType)) yield return t;
        foreach (var p in type.Properties) foreach (var t in Expand(p.PropertyType)) yield return t;
        foreach (var e in type.Events) foreach (var t in Expand(e.EventType)) yield return t;
        foreach (var m in type.Methods)
        {
            foreach (var t in Expand(m.ReturnType)) yield return t;
            foreach (var p in m.Parameters) foreach (var t in Expand(p.ParameterType)) yield return t;
            foreach (var a in m.CustomAttributes) yield return a.AttributeType;
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) foreach (var t in Expand(v.VariableType)) yield return t;
            foreach (var ins in m.Body.Instructions)
                foreach (var t in OperandTypes(ins)) yield return t;
        }
    }

    private static IEnumerable<TypeReference> OperandTypes(Instruction ins)
    {
        switch (ins.Operand)
        {
            case TypeReference t:
                foreach (var x in Expand(t)) yield return x;
                break;
            case MethodReference m:
                foreach (var x in Expand(m.DeclaringType)) yield return x;
                foreach (var x in Expand(m.ReturnType)) yield return x;
                foreach (var p in m.Parameters) foreach (var x in Expand(p.ParameterType)) yield return x;
                if (m is GenericInstanceMethod g) foreach (var a in g.GenericArguments) foreach (var x in Expand(a)) yield return x;
                break;
            case FieldReference f:
                foreach (var x in Expand(f.DeclaringType)) yield return x;
                foreach (var x in Expand(f.FieldType)) yield return x;
                break;
        }
    }

    /// <summary>A type and, for arrays, pointers and generic instances, the types inside it.</summary>
    private static IEnumerable<TypeReference> Expand(TypeReference t)
    {
        yield return t;
        if (t is TypeSpecification spec)
            foreach (var x in Expand(spec.ElementType)) yield return x;
        if (t is GenericInstanceType g)
            foreach (var a in g.GenericArguments) foreach (var x in Expand(a)) yield return x;
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"nameof\(\s*([A-Za-z_][\w.]*)\s*\)")]
    private static partial Regex NameofUse();
}
