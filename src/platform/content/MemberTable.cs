using System.Reflection;

namespace SiteTour.Platform.Content;

/// <summary>One public field or settable property that content can fill.</summary>
internal sealed class SettableMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SettableMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }

    public SettableMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The field or property itself, for its attributes.</summary>
    public MemberInfo Info => (MemberInfo?)_field ?? _property!;

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>Sets the value; a throwing property setter surfaces as the setter's own exception.</summary>
    public void Set(object target, object? value)
    {
        try
        {
            if (_field != null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            throw ex.InnerException;
        }
    }
}

/// <summary>
/// A type's content contract: the members scene files fill and the cloner copies. These are its authored
/// settings, public instance fields that are not read-only and public properties with a public setter or
/// init accessor (no indexers); everything else a component holds is its own state, which no file sets.
/// </summary>
internal sealed class MemberTable
{
    private readonly Dictionary<string, SettableMember> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _state = new(StringComparer.OrdinalIgnoreCase);

    private MemberTable(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) _byName.TryAdd(f.Name, new SettableMember(f));
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                _byName.TryAdd(p.Name, new SettableMember(p));
        Members = _byName.Values.ToList();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(all))
                if (!f.Name.StartsWith('<') && !_byName.ContainsKey(f.Name)) _state.Add(f.Name);
            foreach (var p in t.GetProperties(all))
                if (!_byName.ContainsKey(p.Name)) _state.Add(p.Name);
        }
    }

    /// <summary>Whether the type has a member of that name (in any case) that is not an authored setting.</summary>
    public bool IsState(string name) => _state.Contains(name);

    public IReadOnlyList<SettableMember> Members { get; }

    /// <summary>The member of exactly that name, else the only one whose name differs just in case.</summary>
    public SettableMember? Find(string name)
    {
        if (_byName.TryGetValue(name, out var m)) return m;
        SettableMember? only = null;
        foreach (var candidate in Members)
            if (string.Equals(candidate.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                if (only != null) return null;
                only = candidate;
            }
        return only;
    }

    public string Names => Members.Count == 0 ? "none" : string.Join(", ", Members.Select(m => m.Name));

    /// <summary>Tables per type, built on first use; one cache per engine's resources or per cloner, never process-wide.</summary>
    internal sealed class Cache
    {
        private readonly Dictionary<Type, MemberTable> _tables = new();

        public MemberTable For(Type type)
        {
            if (!_tables.TryGetValue(type, out var t)) _tables[type] = t = new MemberTable(type);
            return t;
        }
    }
}
