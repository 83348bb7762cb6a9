using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.Platform;

/// <summary>
/// One engine instance: its scene objects, behaviours and services. Several engines can run side by
/// side (tests do); nothing here is process-wide. <see cref="RunFrame"/> is the whole frame.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private long _nextObjectId;

    public Engine(EngineLog? log = null)
    {
        Log = log ?? new EngineLog();
        Lifecycle = new Lifecycle(this);
        Resources = new Resources(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputSystem();
        // Before the other systems, so that they can register animated properties in their constructors.
        Animators = new AnimatorSystem(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Render = new RenderWorld(this);
    }

    public EngineLog Log { get; }
    public Resources Resources { get; }
    public TypeRegistry Types { get; } = new();
    public GameTime Time { get; } = new();
    public InputSystem Input { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AnimatorSystem Animators { get; }
    public RenderWorld Render { get; }
    public IRenderer Renderer { get; set; } = new NullRenderer();

    /// <summary>The system clipboard when the backend offers one; null headless.</summary>
    public Services.IClipboard? Clipboard { get; set; }

    /// <summary>Set when a behaviour or binding asks the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal List<SceneObject> RootObjects { get; } = new();

    /// <summary>Objects without a parent, in creation order (scene objects and kept-alive ones).</summary>
    public IReadOnlyList<SceneObject> Roots => RootObjects;

    internal long NextObjectId() => _nextObjectId++;

    /// <summary>
    /// Runs one frame:
    /// 1. poll input; 2. apply a scene load requested last frame; 3. fixed physics steps;
    /// 4. pointer events (user interface, then collider taps); 5. every-frame steps; 6. routines;
    /// 7. animators; 8. late steps; then deferred destruction; 9. drawing.
    /// </summary>
    public void RunFrame(float deltaSeconds)
    {
        Time.BeginFrame(deltaSeconds);
        Enter(FramePhase.Input);
        Input.Poll(Time.UnscaledTime);
        Enter(FramePhase.SceneLoad);
        Scenes.ApplyPendingLoad();
        Lifecycle.RunFirstFrameSteps();
        RunFixedSteps();
        Enter(FramePhase.Pointer);
        DispatchPointer();
        Lifecycle.RunFirstFrameSteps();
        Enter(FramePhase.Update);
        Lifecycle.RunEveryFrameSteps();
        Enter(FramePhase.Routines);
        Routines.ResumeAll();
        Enter(FramePhase.Animators);
        Animators.Advance(Time.DeltaTime);
        Enter(FramePhase.LateUpdate);
        Lifecycle.RunLateSteps();
        Enter(FramePhase.Destroy);
        DestroyPending();
        Enter(FramePhase.Draw);
        Render.UpdateVisibility();
        Renderer.Draw(this);
    }

    /// <summary>Raised as each phase of <see cref="RunFrame"/> begins (and for each fixed step); tests pin the order with it.</summary>
    internal event Action<FramePhase>? PhaseEntered;

    private void Enter(FramePhase phase) => PhaseEntered?.Invoke(phase);

    /// <summary>At most this many physics steps per frame, so one long frame cannot start a spiral of catch-up steps.</summary>
    private const int MaxFixedStepsPerFrame = 8;

    // Double, so 1/60 s frames against 0.02 s steps do not drift into an extra or a missing step.
    private double _fixedAccumulator;

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        double step = Time.FixedDeltaTime;
        // A hair of tolerance: three 1/60 s frames hold 2.5 steps, five hold 4 steps exactly.
        const double tolerance = 1e-7;
        int steps = 0;
        while (_fixedAccumulator + tolerance >= step)
        {
            if (steps == MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            _fixedAccumulator = System.Math.Max(0, _fixedAccumulator - step);
            steps++;
            Enter(FramePhase.FixedStep);
            Time.EnterFixedStep();
            Lifecycle.RunPhysicsSteps();
            Physics.Step(Time.FixedDeltaTime);
            Time.LeaveFixedStep();
        }
    }

    private void DispatchPointer()
    {
        bool taken = Ui.DispatchPointer();
        Physics.DispatchTaps(taken);
    }

    // ----- objects -----

    /// <summary>Creates an empty, active scene object in the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent != null && (parent.Engine != this || !parent.Exists))
            throw new ArgumentException($"Cannot create {name} under {parent}: the parent is destroyed or belongs to another engine.", nameof(parent));
        var o = new SceneObject(this, name, parent?.Scene ?? Scenes.SceneForNewObjects);
        if (parent == null) RootObjects.Add(o);
        else o.AttachToNewParent(parent);
        return o;
    }

    /// <summary>A deep copy of an object tree under <paramref name="parent"/>; references inside the tree point to the copies.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => ObjectCloner.Clone(this, original, parent);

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

    // ----- notifications to the systems that keep component registries -----

    internal event Action<Component>? ComponentRemovedHandlers;
    internal event Action<SceneObject>? ActiveChangedHandlers;

    /// <summary>Raised after an object moved to another parent or to another place among its siblings.</summary>
    internal event Action<SceneObject>? HierarchyChangedHandlers;

    internal void ComponentAdded(Component c)
    {
        Physics.ComponentAdded(c);
        Ui.ComponentAdded(c);
        Animators.ComponentAdded(c);
        Render.ComponentAdded(c);
    }

    internal void ComponentRemoved(Component c) => ComponentRemovedHandlers?.Invoke(c);

    internal void ActiveChanged(SceneObject o) => ActiveChangedHandlers?.Invoke(o);

    internal void HierarchyChanged(SceneObject o) => HierarchyChangedHandlers?.Invoke(o);

    public void Dispose() => Log.Dispose();
}
