using System.Reflection;

namespace SiteTour.Platform.Core;

/// <summary>
/// The types that content files may name (components, animator-state behaviours), found by their
/// simple class name in the assemblies registered with this engine.
/// </summary>
public sealed class TypeRegistry
{
    private readonly List<Assembly> _assemblies = new() { typeof(TypeRegistry).Assembly };
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private bool _indexed;

    public void Register(Assembly assembly)
    {
        if (_assemblies.Contains(assembly)) return;
        _assemblies.Add(assembly);
        _indexed = false;
    }

    /// <summary>The concrete, public type of that simple name deriving from <paramref name="baseType"/>; null when there is none.</summary>
    public Type? Find(string name, Type baseType)
    {
        Index();
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var t in list)
            if (baseType.IsAssignableFrom(t)) return t;
        return null;
    }

    /// <summary>All concrete public types deriving from <paramref name="baseType"/>.</summary>
    public IEnumerable<Type> All(Type baseType)
    {
        Index();
        return _byName.Values.SelectMany(l => l).Where(baseType.IsAssignableFrom);
    }

    private void Index()
    {
        if (_indexed) return;
        _byName.Clear();
        foreach (var a in _assemblies)
            foreach (var t in a.GetExportedTypes())
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                var name = ContentNames.Of(t);
                if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<Type>();
                list.Add(t);
            }
        _indexed = true;
    }
}
