namespace SiteTour.Platform.Core;

/// <summary>
/// Scene loading by build index. A load requested during a frame takes effect at the start of the next:
/// the old scene's objects are destroyed (kept-alive ones survive) and the new scene's are made. With a
/// <see cref="BuildSliceSeconds"/> the new objects are made over as many frames as that takes, held back
/// (inactive to every system, no behaviour step) until the last exists, while the old scene runs on (its
/// fade and loader); then, in one frame, the old scene goes and the new objects all become active and
/// get their creation, enabling and first-frame steps, as a scene built at once does.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private int? _pending;

    internal SceneManager(World world) => _world = world;

    public ISceneSource? Source { get; set; }

    public Scene? Current { get; private set; }

    /// <summary>Build index of the scene now loaded; -1 before any.</summary>
    public int CurrentBuildIndex => Current?.BuildIndex ?? -1;

    /// <summary>
    /// Starts getting a scene's pictures and other heavy assets ready on worker threads, ahead of a load
    /// that is coming (a scene change prepares while its fade-out plays), so the load itself does not stall
    /// the frame. Does nothing for a source that cannot prepare or an index outside the build list.
    /// </summary>
    public void Prepare(int buildIndex)
    {
        if (Source is IScenePreparation preparation && buildIndex >= 0 && buildIndex < Source.SceneCount) preparation.Prepare(buildIndex);
    }

    /// <summary>Requests a load; the last request in a frame wins.</summary>
    public void Load(int buildIndex) => _pending = buildIndex;

    public bool LoadPending => _pending.HasValue;

    // The frame in which a scene was last built; 0 before any.
    private int _loadedInFrame;

    /// <summary>True in the frame whose load phase built a scene (drawing may treat that frame apart).</summary>
    public bool LoadedThisFrame => _loadedInFrame != 0 && _loadedInFrame == _world.Time.FrameCount;

    /// <summary>Raised when a scene could not be loaded and the previous one was loaded again in its place; gives the index asked for.</summary>
    public event Action<int>? LoadFailed;

    /// <summary>Raised after a scene was loaded and its creation steps ran.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>
    /// How long a frame may spend making the next scene's objects, in seconds. 0 (the default: headless
    /// runs and tests) makes them all in the frame that loads the scene; the window sets a slice, so that
    /// a large scene is made over several frames while the current scene's loader keeps turning (the first
    /// scene, with none before it, is made at once).
    /// </summary>
    public double BuildSliceSeconds { get; set; }

    /// <summary>The slice a window run gives: half a frame at 60 frames per second, the other half drawing the fade and the loader.</summary>
    public const double WindowBuildSliceSeconds = 0.008;

    /// <summary>The build index of the scene whose objects are being made over several frames; -1 when none is.</summary>
    public int BuildingIndex => _build?.Scene.BuildIndex ?? -1;

    // The scene being made, its roots held back from every system until the last object exists.
    private ISceneBuild? _build;
    private readonly List<SceneObject> _heldRoots = new();
    private bool _holdingBack;

    /// <summary>Told of every new root: while a build step runs, the root belongs to the scene being made and waits with it.</summary>
    internal void RootCreated(SceneObject root)
    {
        if (!_holdingBack) return;
        root.HoldBack();
        _heldRoots.Add(root);
    }

    // A scene that failed and the scene loaded again in its place. When the scene it fell back to asks
    // for the failed one again at once (a boot scene opening a broken home scene), nothing can be shown and
    // the engine stops with the first failure instead of looping. A request that comes later is a visitor's
    // (a button tapped again): it is tried afresh and may fall back again.
    private int? _failedIndex;
    private string? _failure;
    private double _fellBackAt;
    private bool _fallingBack;

    /// <summary>How soon after a fallback a request for the failed scene counts as the fallback scene's own.</summary>
    internal const double LoopWindowSeconds = 1.0;

    /// <summary>The scene-load phase of a frame: starts the load requested last frame, or goes on making the scene being built.</summary>
    internal void ApplyPendingLoad()
    {
        if (_pending is int index)
        {
            _pending = null;
            StartLoad(index);
        }
        else if (_build != null) ContinueBuild(_build.Scene.BuildIndex);
    }

    private void StartLoad(int index)
    {
        if (Source == null)
        {
            _world.Log.Error($"cannot load scene {index}: no content package");
            return;
        }
        if (index < 0 || index >= Source.SceneCount)
        {
            _world.Log.Error($"cannot load scene {index}: the build list has scenes 0 to {Source.SceneCount - 1}");
            return;
        }
        if (_build != null)
        {
            // Asked again for the scene already being made (a request repeated each frame): it goes on.
            if (_build.Scene.BuildIndex == index)
            {
                ContinueBuild(index);
                return;
            }
            GiveUpBuild();
        }
        if (index == _failedIndex)
        {
            if (_world.Time.ExactUnscaledTime - _fellBackAt < LoopWindowSeconds)
            {
                DestroySceneObjects();
                Current = null;
                _world.Stop(_failure!);
                return;
            }
            _failedIndex = null;
        }
        var build = Source.BeginBuild(_world, index, out var failure);
        if (build == null)
        {
            DestroySceneObjects();
            Fail(index, failure ?? $"scene {index} could not be loaded");
            return;
        }
        _build = build;
        ContinueBuild(index);
    }

    /// <summary>
    /// One frame's share of the build; lets the scene in once every object exists. All of it at once without
    /// a slice, when falling back, and for the first scene (with no scene to show meanwhile, slicing would
    /// only show an empty window for longer).
    /// </summary>
    private void ContinueBuild(int index)
    {
        var build = _build!;
        long deadline = BuildSliceSeconds > 0 && !_fallingBack && Current != null
            ? System.Diagnostics.Stopwatch.GetTimestamp() + (long)(BuildSliceSeconds * System.Diagnostics.Stopwatch.Frequency)
            : long.MaxValue;
        bool done = false;
        Exception? fault = null;
        // Only what the build makes belongs to the new scene; the old scene, still running, makes its own.
        _building = build.Scene;
        _holdingBack = true;
        try { done = build.Step(deadline); }
        catch (Exception ex) { fault = ex; }
        finally
        {
            _holdingBack = false;
            _building = null;
        }
        if (fault != null)
        {
            // A fault in the reader itself (each value's and component's own problems are reported and skipped).
            GiveUpBuild();
            DestroySceneObjects();
            var failure = $"scene {index} could not be built: {fault.GetType().Name}: {fault.Message}";
            _world.Log.Error(failure);
            Fail(index, failure);
        }
        else if (done) LetIn(build);
    }

    /// <summary>
    /// The change itself, in one frame: the old scene goes, and every object of the new one becomes active
    /// at once and gets its creation and enabling steps as one batch.
    /// </summary>
    private void LetIn(ISceneBuild build)
    {
        var scene = build.Scene;
        _build = null;
        DestroySceneObjects();
        // Current before the creation steps run: objects that behaviours create on creation belong to the new scene.
        Current = scene;
        var lifecycle = _world.Lifecycle;
        lifecycle.BeginBatch();
        try
        {
            lifecycle.AdmitHeldBack();
            foreach (var root in _heldRoots)
            {
                if (!root.Exists) continue;
                root.LetIn();
                lifecycle.RefreshActive(root);
            }
            _heldRoots.Clear();
            build.Finish();
        }
        finally { lifecycle.EndBatch(); }
        // A scene that loads on its own (not as the fallback) starts afresh: a later failure may fall back again.
        if (!_fallingBack && scene.BuildIndex != _failedIndex) _failedIndex = null;
        _loadedInFrame = _world.Time.FrameCount;
        Loaded?.Invoke(scene);
    }

    private void Fail(int index, string failure)
    {
        int? previous = Current?.BuildIndex;
        Current = null;
        // The old scene is gone already; rather than leave the visitor with nothing, build it again, once.
        if (previous is int back && back != index && !_fallingBack)
        {
            _world.Log.Error($"scene {index} could not be loaded; scene {back} is loaded again");
            _failedIndex = index;
            _failure = failure;
            _fellBackAt = _world.Time.ExactUnscaledTime;
            _fallingBack = true;
            try { StartLoad(back); }
            finally { _fallingBack = false; }
            LoadFailed?.Invoke(index);
            return;
        }
        _world.Stop(failure);
    }

    /// <summary>Destroys every object that belongs to a scene (kept-alive ones stay, and so do those of the scene being made).</summary>
    private void DestroySceneObjects()
    {
        foreach (var root in _world.RootObjects.ToArray())
            if (root.Scene != null && !root.HeldBack) _world.DestroyNow(root, detach: false);
        _world.SweepDestroyedRoots();
        _world.Lifecycle.CompactIfNeeded();
    }

    /// <summary>Drops a build that is replaced by another request, or that failed: its held objects go without any behaviour step.</summary>
    private void GiveUpBuild()
    {
        foreach (var root in _heldRoots) _world.DestroyNow(root, detach: true);
        _heldRoots.Clear();
        _world.Lifecycle.DropDestroyedHeldBack();
        _world.Lifecycle.CompactIfNeeded();
        _build = null;
    }

    /// <summary>The scene that objects created now belong to; before any load, a placeholder scene that the first load replaces.</summary>
    internal Scene SceneForNewObjects => _building ?? Current ?? _beforeFirstLoad;

    private readonly Scene _beforeFirstLoad = new(-1, "", null);
    private Scene? _building;

    /// <summary>Marks objects created by a read that stands apart from a load (validation) as belonging to the scene it reads.</summary>
    internal void BeginBuilding(Scene scene) => _building = scene;

    internal void EndBuilding() => _building = null;
}
