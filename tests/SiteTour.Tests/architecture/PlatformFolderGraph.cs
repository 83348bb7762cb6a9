/*
 * Builds a graph of which platform folder uses which by walking a compiled assembly with
 * Mono.Cecil, then finds the loops in it. Read takes each type in the module, lists the types it
 * refers to through ReferencedTypes, maps both ends to folders with FolderOf and stores an edge
 * where the folders differ. Cycles works only on the stored edges, so it needs a graph that Read
 * has filled. The edges are kept as strings, so the graph stays usable after the module is closed.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace SiteTour.Tests.Architecture;

/// <summary>
/// Which platform folder uses which, read from the compiled assembly: every type's signatures, attributes
/// and method bodies. A folder is a namespace below <c>SiteTour.Platform</c>, named in lower case as on disk.
/// </summary>
internal sealed class PlatformFolderGraph
{
    /// <summary>
    /// FolderOf matches namespaces against this text. If the namespace is renamed and this is not,
    /// no type has a folder and the graph comes out empty, with no error.
    /// </summary>
    private const string Root = "SiteTour.Platform";

    /// <summary>Folder → folders it uses, each with one example "From → To" type pair.</summary>
    public Dictionary<string, Dictionary<string, string>> Uses { get; } = new();

    /// <summary>Referenced assemblies by name.</summary>
    public List<string> AssemblyReferences { get; } = new();

    public static PlatformFolderGraph Read(string assemblyPath)
    {
        var graph = new PlatformFolderGraph();
        using var module = ModuleDefinition.ReadModule(assemblyPath);
        graph.AssemblyReferences.AddRange(module.AssemblyReferences.Select(a => a.Name));
        foreach (var type in module.GetTypes())
        {
            var from = FolderOf(type);
            // A type outside the platform, or directly in the root namespace, has no folder and so
            // adds no edges.
            if (from == null) continue;
            foreach (var used in ReferencedTypes(type))
            {
                var to = FolderOf(used);
                if (to == null || to == from) continue;
                // The inner dictionary is made only when there is an edge to store, so a folder
                // that uses no other has no key in Uses.
                if (!graph.Uses.TryGetValue(from, out var targets)) graph.Uses[from] = targets = new();
                // ReferencedTypes repeats types freely; TryAdd keeps the first pair found for a
                // folder and ignores the rest.
                targets.TryAdd(to, $"{Outermost(type).FullName} → {Outermost(used).FullName}");
            }
        }
        return graph;
    }

    /// <summary>Groups of folders that use each other, directly or round a loop (strongly connected, more than one).</summary>
    public List<List<string>> Cycles()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        int next = 0;

        // Tarjan's algorithm: low is the smallest index reachable through folders still on the
        // stack. With a → b → a, a gets 0 and b gets 1, the edge back lowers b to 0, and both are
        // popped together when the walk returns to a.
        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in Uses.GetValueOrDefault(v)?.Keys ?? Enumerable.Empty<string>())
            {
                // A folder already popped belongs to a finished group, so it must not lower this
                // one's number; hence the onStack test.
                if (!index.TryGetValue(w, out int seen)) { Visit(w); low[v] = System.Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = System.Math.Min(low[v], seen);
            }
            // Only the first folder reached in a group keeps low equal to index, and everything
            // above it on the stack is its group.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) result.Add(group.OrderBy(g => g).ToList());
        }

        foreach (var v in Uses.Keys.Concat(Uses.Values.SelectMany(t => t.Keys)).Distinct().OrderBy(v => v))
            if (!index.ContainsKey(v)) Visit(v);
        return result;
    }

    private static TypeReference Outermost(TypeReference t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// Null means "not a platform folder". SiteTour.Platform.UI gives "ui", and a deeper namespace
    /// keeps its dots.
    /// </summary>
    private static string? FolderOf(TypeReference t)
    {
        t = t.GetElementType();
        if (t is GenericParameter) return null;
        // Cecil gives a nested type an empty namespace, so the outermost type has to be asked.
        var ns = Outermost(t).Namespace;
        return ns.StartsWith(Root + ".", StringComparison.Ordinal) ? ns[(Root.Length + 1)..].ToLowerInvariant() : null;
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
            // Abstract and extern methods have no instructions to read.
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) foreach (var t in Expand(v.VariableType)) yield return t;
            foreach (var ins in m.Body.Instructions)
                foreach (var t in OperandTypes(ins)) yield return t;
        }
    }

    /// <summary>
    /// Operands that are numbers, strings or jump targets match no case and yield nothing.
    /// </summary>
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
                // In a call such as Find<T>() the type argument may be named nowhere else in the
                // instruction.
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
        // List<Foo[]> yields itself, the open List, Foo[] and then Foo.
        yield return t;
        if (t is TypeSpecification spec)
            foreach (var x in Expand(spec.ElementType)) yield return x;
        if (t is GenericInstanceType g)
            foreach (var a in g.GenericArguments) foreach (var x in Expand(a)) yield return x;
    }
}
