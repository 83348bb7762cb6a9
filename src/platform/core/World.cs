namespace SiteTour.Platform.Core;

/// <summary>
/// The scene objects of one engine and what keeps them: lifecycle, routines, scenes, time, the log and
/// the type registry. The engine builds on it with its systems; nothing here knows of them, they hear
/// about components through their <see cref="IComponentRegistry"/>.
/// </summary>
public abstract class World
{
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<IComponentRegistry> _registries = new();
    private long _nextObjectId;

    protected World(EngineLog? log)
    {
        Log = log ?? new EngineLog();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
    }

    public EngineLog Log { get; }
    public TypeRegistry Types { get; } = new();
    public GameTime Time { get; } = new();

    /// <summary>
    /// How many of the content's length units make a metre (1 for a model in metres, 100 in centimetres).
    /// Components made from now on start with their distances and speeds in those units (<see cref="IScaledDefaults"/>).
    /// </summary>
    public float UnitsPerMetre
    {
        get => _unitsPerMetre;
        set => _unitsPerMetre = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a positive number of units per metre");
    }

    private float _unitsPerMetre = 1f;
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>What code above the platform keeps for this engine alone (see <see cref="EngineState"/>).</summary>
    public EngineState State { get; } = new();

    /// <summary>Set when a behaviour or binding asks the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Set when the engine has stopped because nothing can be shown: no scene could be loaded, or the same
    /// engine failure came back for ten seconds. "file:line: message" or the failure; frames do nothing from
    /// then on and the host shows an error page with it (a headless run exits 1).
    /// </summary>
    public string? Failure { get; private set; }

    /// <summary>Stops the engine with the reason the host shows; the first reason stays, and the log says it once.</summary>
    internal void Stop(string reason)
    {
        if (Failure != null) return;
        Failure = reason;
        Log.Error("nothing can be shown: " + reason);
    }

    /// <summary>
    /// Lets a stopped engine run again: for a host that has a package checked sound to load in its place
    /// (--watch, after the author fixed what stopped it). The next scene load starts afresh.
    /// </summary>
    public void Resume()
    {
        if (Failure == null) return;
        Failure = null;
        Log.Info("the engine runs again");
    }

    internal Lifecycle Lifecycle { get; }

    /// <summary>The arrays <see cref="ComponentSnapshot"/> copies an object's components into.</summary>
    internal SnapshotArrays<Component> ComponentArrays { get; } = new();

    internal List<SceneObject> RootObjects { get; } = new();

    /// <summary>Objects without a parent, in creation order (scene objects and kept-alive ones).</summary>
    public IReadOnlyList<SceneObject> Roots => RootObjects;

    internal long NextObjectId() => _nextObjectId++;

    // ----- objects -----

    /// <summary>Creates an empty, active scene object in the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent != null && (parent.World != this || !parent.Exists))
            throw new ArgumentException($"Cannot create {name} under {parent}: the parent is destroyed or belongs to another engine.", nameof(parent));
        var o = new SceneObject(this, name, parent?.Scene ?? Scenes.SceneForNewObjects);
        if (parent == null)
        {
            RootObjects.Add(o);
            Scenes.RootCreated(o);
        }
        else o.AttachToNewParent(parent);
        return o;
    }

    /// <summary>Creates objects as one batch: all their creation steps run, then all their enabling steps.</summary>
    public IDisposable BatchCreation()
    {
        Lifecycle.BeginBatch();
        return new BatchScope(Lifecycle);
    }

    private sealed class BatchScope(Lifecycle lifecycle) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            lifecycle.EndBatch();
        }
    }

    /// <summary>Keeps the object's whole hierarchy (from its root) alive across scene loads; it then belongs to no scene.</summary>
    public void KeepAlive(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        root.SetSceneOfHierarchy(null);
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || !o.Exists || o.DestroyRequested) return;
        o.DestroyRequested = true;
        _pendingDestroy.Add(o);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || !c.Exists) return;
        _pendingComponentDestroy.Add(c);
    }

    internal void DestroyPending()
    {
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            var objects = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in objects) DestroyNow(o, detach: true);
            var comps = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (var c in comps)
            {
                if (!c.Exists) continue;
                Lifecycle.DestroyingComponent(c);
                c.MarkDestroyed();
                c.SceneObject.RemoveComponent(c);
                ComponentRemoved(c);
            }
        }
        Lifecycle.CompactIfNeeded();
    }

    /// <summary>
    /// Destroys an object and its descendants now: their behaviours are disabled and get their destruction
    /// step, then every object reports gone. With <paramref name="detach"/> false a root stays in the root
    /// list until the caller sweeps it (a scene load destroys all roots and sweeps once). The caller
    /// compacts the behaviour lists afterwards.
    /// </summary>
    internal void DestroyNow(SceneObject o, bool detach)
    {
        if (!o.Exists) return;
        var all = o.SelfAndDescendants().ToList();
        foreach (var d in all) Lifecycle.Destroying(d);
        if (detach || o.Parent != null) o.DetachFromParentForDestroy();
        foreach (var d in all)
        {
            d.MarkDestroyed();
            foreach (var c in d.Components) ComponentRemoved(c);
        }
    }

    /// <summary>Drops destroyed roots left in the root list by <see cref="DestroyNow"/> without detaching.</summary>
    internal void SweepDestroyedRoots() => RootObjects.RemoveAll(static r => !r.Exists);

    /// <summary>Finds an active object by name, or by a path "Root/Child/Grandchild" from a root.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            foreach (var root in RootObjects)
                if (root.Exists && root.Name == parts[0])
                {
                    var found = parts.Length == 1 ? root : root.FindChild(parts[1]);
                    if (found != null && found.ActiveInHierarchy) return found;
                }
            return null;
        }
        foreach (var root in RootObjects.ToArray())
            foreach (var o in root.SelfAndDescendants())
                if (o.Name == nameOrPath && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every live component of a type on active objects, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in RootObjects.ToArray())
            result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result;
    }

    public void Quit() => QuitRequested = true;

    // ----- the systems that keep component registries -----

    /// <summary>Adds a system to the registries told of every component added and removed.</summary>
    internal void AddRegistry(IComponentRegistry registry) => _registries.Add(registry);

    internal event Action<SceneObject>? ActiveChangedHandlers;

    /// <summary>Raised after an object moved to another parent or to another place among its siblings.</summary>
    internal event Action<SceneObject>? HierarchyChangedHandlers;

    internal void ComponentAdded(Component c)
    {
        foreach (var r in _registries) r.ComponentAdded(c);
    }

    internal void ComponentRemoved(Component c)
    {
        foreach (var r in _registries) r.ComponentRemoved(c);
    }

    internal void ActiveChanged(SceneObject o) => ActiveChangedHandlers?.Invoke(o);

    internal void HierarchyChanged(SceneObject o) => HierarchyChangedHandlers?.Invoke(o);
}
