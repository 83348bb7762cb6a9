using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Input;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.Platform.Core;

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
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Animators = new AnimatorSystem(this);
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
        Input.Poll(Time.UnscaledTime);
        Scenes.ApplyPendingLoad();
        Lifecycle.RunFirstFrameSteps();
        RunFixedSteps();
        DispatchPointer();
        Lifecycle.RunFirstFrameSteps();
        Lifecycle.RunEveryFrameSteps();
        Routines.ResumeAll();
        Animators.Advance(Time.DeltaTime);
        Lifecycle.RunLateSteps();
        DestroyPending();
        Renderer.Draw(this);
    }

    private float _fixedAccumulator;

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        // Bound the catch-up so one long frame cannot start a spiral of physics steps.
        int budget = 8;
        while (_fixedAccumulator >= Time.FixedDeltaTime && budget-- > 0)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            Time.EnterFixedStep();
            Lifecycle.RunPhysicsSteps();
            Physics.Step(Time.FixedDeltaTime);
            Time.LeaveFixedStep();
        }
        if (budget < 0) _fixedAccumulator = 0f;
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
        var o = new SceneObject(this, name, Scenes.SceneForNewObjects);
        RootObjects.Add(o);
        if (parent != null) o.SetParent(parent, keepWorldPlacement: false);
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

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAlive(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        foreach (var d in root.SelfAndDescendants()) d.Scene = null;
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
            foreach (var o in objects) DestroyNow(o);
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

    internal void DestroyNow(SceneObject o)
    {
        if (!o.Exists) return;
        var all = o.SelfAndDescendants().ToList();
        foreach (var d in all) Lifecycle.Destroying(d);
        o.DetachFromParentForDestroy();
        foreach (var d in all)
        {
            d.MarkDestroyed();
            foreach (var c in d.Components) ComponentRemoved(c);
        }
        Lifecycle.CompactIfNeeded();
    }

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

    internal event Action<Component>? ComponentAddedHandlers;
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
        ComponentAddedHandlers?.Invoke(c);
    }

    internal void ComponentRemoved(Component c) => ComponentRemovedHandlers?.Invoke(c);

    internal void ActiveChanged(SceneObject o) => ActiveChangedHandlers?.Invoke(o);

    internal void HierarchyChanged(SceneObject o) => HierarchyChangedHandlers?.Invoke(o);

    public void Dispose() => Log.Dispose();
}
