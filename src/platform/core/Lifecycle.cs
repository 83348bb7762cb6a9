namespace SiteTour.Platform.Core;

/// <summary>
/// Keeps the behaviours of an engine and calls their moments: creation, enabling and disabling,
/// first frame, every frame, late and physics steps. Lists are copied before they are walked, so a
/// behaviour added during a step starts in the next step that runs first-frame steps.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<BehaviourBase> _updaters = new();
    private readonly List<BehaviourBase> _lateUpdaters = new();
    private readonly List<BehaviourBase> _fixedUpdaters = new();
    private readonly List<BehaviourBase> _pendingStart = new();
    private readonly List<BehaviourBase> _batched = new();
    // Behaviours of a scene still being built: they wait, like a batch's, until the scene is let in.
    private readonly List<BehaviourBase> _heldBack = new();
    private readonly HookTable _hooks = new();
    private readonly SnapshotArrays<BehaviourBase> _snapshots = new();
    private int _batchDepth;
    private long _order;
    private bool _compactNeeded;

    public Lifecycle(World world) => _world = world;

    public int BehaviourCount => _updaters.Count + _lateUpdaters.Count + _fixedUpdaters.Count;

    // ----- creation -----

    public void BeginBatch() => _batchDepth++;

    /// <summary>Ends a batch: every behaviour added during it gets its creation step, then every one its enabling step.</summary>
    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        var batch = _batched.ToArray();
        _batched.Clear();
        foreach (var b in batch) b.WaitingForBatch = false;
        foreach (var b in batch) TryCreate(b);
        foreach (var b in batch) TryEnable(b);
    }

    /// <summary>
    /// Puts the behaviours held back with a scene being built into the open batch, so that its end gives
    /// them their creation and enabling steps in the order they were added.
    /// </summary>
    public void AdmitHeldBack()
    {
        if (_batchDepth == 0) throw new InvalidOperationException("Held-back behaviours join an open batch.");
        foreach (var b in _heldBack)
            if (b.Exists) _batched.Add(b);
        _heldBack.Clear();
    }

    /// <summary>Forgets held-back behaviours whose objects were destroyed (a build given up).</summary>
    public void DropDestroyedHeldBack() => _heldBack.RemoveAll(static b => !b.Exists);

    public void Added(Component component)
    {
        if (component is not BehaviourBase b) { _world.ComponentAdded(component); return; }
        b.Order = _order++;
        var hooks = _hooks.For(b.GetType());
        if (hooks.Update) _updaters.Add(b);
        if (hooks.LateUpdate) _lateUpdaters.Add(b);
        if (hooks.FixedUpdate) _fixedUpdaters.Add(b);
        _world.ComponentAdded(component);
        if (!b.SceneObject.ActiveInHierarchy && b.SceneObject.InHeldHierarchy)
        {
            b.WaitingForBatch = true;
            _heldBack.Add(b);
            return;
        }
        if (_batchDepth > 0)
        {
            b.WaitingForBatch = true;
            _batched.Add(b);
            return;
        }
        TryCreate(b);
        TryEnable(b);
    }

    private void TryCreate(BehaviourBase b)
    {
        if (b.Created || !b.Exists || !b.SceneObject.ActiveInHierarchy) return;
        b.Created = true;
        Call(b, static x => x.OnCreate(), "OnCreate");
    }

    private void TryEnable(BehaviourBase b)
    {
        if (!b.Created || b.EnabledNotified || !b.IsActiveAndEnabled) return;
        b.EnabledNotified = true;
        Call(b, static x => x.OnEnable(), "OnEnable");
        if (!b.Started) _pendingStart.Add(b);
    }

    private void TryDisable(BehaviourBase b)
    {
        if (!b.EnabledNotified) return;
        b.EnabledNotified = false;
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    // ----- activity changes -----

    /// <summary>
    /// After an object's active flag or parent changed: recomputes the hierarchy flags below it and calls
    /// enabling or disabling steps (creation steps on first activation). Behaviours added during an open
    /// batch wait for the batch's end; behaviours that already live react at once.
    /// </summary>
    public void RefreshActive(SceneObject root)
    {
        if (!root.UpdateActiveInHierarchy()) return;
        bool active = root.ActiveInHierarchy;
        foreach (var c in root.Components.ToArray())
        {
            if (c is not BehaviourBase b || b.WaitingForBatch) continue;
            if (active) { TryCreate(b); TryEnable(b); }
            else
            {
                TryDisable(b);
                _world.Routines.StopAll(b);
            }
        }
        _world.ActiveChanged(root);
        foreach (var child in root.Children.ToArray()) RefreshActive(child);
    }

    public void RefreshEnabled(BehaviourBase b)
    {
        if (b.WaitingForBatch) return;
        if (b.IsActiveAndEnabled) { TryCreate(b); TryEnable(b); }
        else TryDisable(b);
    }

    // ----- destruction -----

    public void Destroying(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is BehaviourBase b)
            {
                TryDisable(b);
                if (b.Created) Call(b, static x => x.OnDestroy(), "OnDestroy");
                _world.Routines.StopAll(b);
            }
        }
        _compactNeeded = true;
    }

    public void DestroyingComponent(Component c)
    {
        if (c is BehaviourBase b)
        {
            TryDisable(b);
            if (b.Created) Call(b, static x => x.OnDestroy(), "OnDestroy");
            _world.Routines.StopAll(b);
        }
        _compactNeeded = true;
    }

    public void CompactIfNeeded()
    {
        if (!_compactNeeded) return;
        _compactNeeded = false;
        _updaters.RemoveAll(static b => !b.Exists);
        _lateUpdaters.RemoveAll(static b => !b.Exists);
        _fixedUpdaters.RemoveAll(static b => !b.Exists);
        _pendingStart.RemoveAll(static b => !b.Exists);
    }

    // ----- frame steps -----

    public void RunFirstFrameSteps()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                Call(b, static x => x.Start(), "Start");
            }
        }
    }

    public void RunEveryFrameSteps() => RunList(_updaters, static x => x.Update(), "Update");

    public void RunLateSteps() => RunList(_lateUpdaters, static x => x.LateUpdate(), "LateUpdate");

    public void RunPhysicsSteps() => RunList(_fixedUpdaters, static x => x.FixedUpdate(), "FixedUpdate");

    private void RunList(List<BehaviourBase> list, Action<BehaviourBase> hook, string moment)
    {
        var snapshot = _snapshots.Rent(list.Count);
        int count = list.Count;
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = snapshot[i];
                if (b.Started && b.IsActiveAndEnabled) Call(b, hook, moment);
            }
        }
        finally
        {
            _snapshots.Return(snapshot, count);
        }
    }

    /// <summary>Calls one moment of one behaviour; an exception is logged with the behaviour and object and goes no further.</summary>
    public void Call(BehaviourBase b, Action<BehaviourBase> hook, string moment)
    {
        try { hook(b); }
        catch (Exception ex)
        {
            var obj = b.SceneObject.Name;
            _world.Log.Error($"{ContentNames.Of(b.GetType())} on {obj} ({moment}): {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Like <see cref="Call(BehaviourBase, Action{BehaviourBase}, string)"/> with one value for the hook, so a static hook needs no closure.</summary>
    public void Call<TState>(BehaviourBase b, Action<BehaviourBase, TState> hook, TState state, string moment)
    {
        try { hook(b, state); }
        catch (Exception ex)
        {
            var obj = b.SceneObject.Name;
            _world.Log.Error($"{ContentNames.Of(b.GetType())} on {obj} ({moment}): {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Which frame hooks each behaviour type overrides, so the frame walks only those that do something.</summary>
    private sealed class HookTable
    {
        private readonly Dictionary<Type, (bool Update, bool LateUpdate, bool FixedUpdate)> _cache = new();

        public (bool Update, bool LateUpdate, bool FixedUpdate) For(Type t)
        {
            if (_cache.TryGetValue(t, out var h)) return h;
            h = (Overrides(t, nameof(BehaviourBase.Update)), Overrides(t, nameof(BehaviourBase.LateUpdate)), Overrides(t, nameof(BehaviourBase.FixedUpdate)));
            _cache[t] = h;
            return h;
        }

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
        }
    }
}
