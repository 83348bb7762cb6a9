namespace SiteTour.Platform.Core;

/// <summary>
/// A node of the scene: name, tag, active flag, parent and children, a transform and components.
/// Destroyed objects stay as references but report <see cref="Exists"/> false.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();

    // An object with many components (thousands, in a package made to hurt) answers look-ups by type from
    // what it found before, so work done per component does not grow with their number; a small object is
    // searched, which is quicker than any table.
    private const int SearchedUpTo = 16;
    private Dictionary<Type, Component?>? _firstOfType;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    // A root of a scene still being built: it and everything below it count as inactive until let in.
    private bool _heldBack;

    internal SceneObject(World world, string name, Scene? scene)
    {
        World = world;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        _activeInHierarchy = true;
        Id = world.NextObjectId();
    }

    /// <summary>The world (the engine) this object lives in.</summary>
    public World World { get; }

    /// <summary>Creation order across the whole run; stable ordering for traversals.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; kept-alive objects belong to no scene.</summary>
    public Scene? Scene { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>False once the object has been destroyed (at the end of the frame that destroyed it).</summary>
    public bool Exists { get; private set; } = true;

    internal bool DestroyRequested { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && Exists;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name + " (SceneObject)";

    // ----- hierarchy -----

    /// <summary>Moves this object under a new parent (null: to the root), keeping its world placement when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        if (!Exists) throw new InvalidOperationException($"Cannot move {this}: it has been destroyed.");
        if (parent != null && (parent.World != World || !parent.Exists))
            throw new InvalidOperationException($"Cannot parent {this} under {parent}: it is destroyed or belongs to another engine.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {this} under its own descendant {parent}.");
        System.Numerics.Vector3 pos = default, scale = default;
        System.Numerics.Quaternion rot = default;
        if (keepWorldPlacement) Transform.CaptureWorld(out pos, out rot, out scale);
        if (Parent != null) Parent._children.Remove(this);
        else World.RootObjects.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // A hierarchy lives in one scene: moving under a kept-alive object keeps this one alive too, and back.
            if (Scene != parent.Scene) SetSceneOfHierarchy(parent.Scene);
        }
        else World.RootObjects.Add(this);
        if (keepWorldPlacement) Transform.RestoreWorld(pos, rot, scale);
        World.HierarchyChanged(this);
        World.Lifecycle.RefreshActive(this);
    }

    /// <summary>Links a just-created object under its parent (no placement to keep, no root-list entry to remove).</summary>
    internal void AttachToNewParent(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
        World.Lifecycle.RefreshActive(this);
    }

    internal void SetSceneOfHierarchy(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneOfHierarchy(scene);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? World.RootObjects.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? World.RootObjects;
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        World.HierarchyChanged(this);
    }

    /// <summary>A descendant by a path of child names separated by '/', e.g. "Panel/Title".</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.Exists && c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>This object and its descendants, depth first in hierarchy order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // ----- activity -----

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        World.Lifecycle.RefreshActive(this);
    }

    /// <summary>Holds a just-created root back: inactive, whatever its own flag says, until <see cref="LetIn"/>.</summary>
    internal void HoldBack()
    {
        _heldBack = true;
        _activeInHierarchy = false;
    }

    /// <summary>Ends the hold; the caller refreshes the hierarchy's activity.</summary>
    internal void LetIn() => _heldBack = false;

    internal bool HeldBack => _heldBack;

    /// <summary>True when this object's root is held back (the object belongs to a scene still being built).</summary>
    internal bool InHeldHierarchy
    {
        get
        {
            var root = this;
            while (root.Parent != null) root = root.Parent;
            return root._heldBack;
        }
    }

    /// <summary>Recomputes the cached hierarchy flag; returns true when it changed.</summary>
    internal bool UpdateActiveInHierarchy()
    {
        bool now = _activeSelf && !_heldBack && (Parent == null || Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return false;
        _activeInHierarchy = now;
        return true;
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        if (!Exists) throw new InvalidOperationException($"Cannot add {type.Name} to {this}: it has been destroyed.");
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        // Before a scene file fills the fields: what the file gives wins over the scaled defaults.
        if (component is IScaledDefaults scaled && World.UnitsPerMetre != 1f) scaled.ScaleDefaults(World.UnitsPerMetre);
        _components.Add(component);
        _firstOfType?.Clear();
        World.Lifecycle.Added(component);
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        _firstOfType?.Clear();
    }

    public T? GetComponent<T>() where T : class
    {
        if (_components.Count > SearchedUpTo) return FirstOfType(typeof(T)) as T;
        foreach (var c in _components)
            if (c is T t && c.Exists) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (_components.Count > SearchedUpTo) return FirstOfType(type);
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.Exists) return c;
        return null;
    }

    private Component? FirstOfType(Type type)
    {
        _firstOfType ??= new Dictionary<Type, Component?>();
        // Components are added and removed through this object (which forgets what it found); one
        // destroyed since is looked past.
        if (_firstOfType.TryGetValue(type, out var known) && (known == null || known.Exists)) return known;
        Component? found = null;
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.Exists)
            {
                found = c;
                break;
            }
        _firstOfType[type] = found;
        return found;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && c.Exists) yield return t;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first component of the type on this object or the nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Components of the type on this object and its descendants, in hierarchy order; inactive ones only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, includeInactive, result);
        return result;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var all = GetComponentsInChildren<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    private static void Collect<T>(SceneObject o, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o._components)
            if (c is T t && c.Exists) result.Add(t);
        foreach (var child in o._children)
            Collect(child, includeInactive, result);
    }

    internal void MarkDestroyed()
    {
        Exists = false;
        foreach (var c in _components) c.MarkDestroyed();
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else World.RootObjects.Remove(this);
    }
}

/// <summary>Null-safe existence test for references that may outlive their object.</summary>
public static class ExistenceExtensions
{
    public static bool IsAlive(this SceneObject? o) => o is not null && o.Exists;

    public static bool IsAlive(this Component? c) => c is not null && c.Exists;
}
