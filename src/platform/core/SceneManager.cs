namespace SiteTour.Platform.Core;

/// <summary>
/// Scene loading by build index. A load requested during a frame takes effect at the start of the next:
/// the old scene's objects are destroyed (kept-alive ones survive) and the new scene's are created.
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

    internal void ApplyPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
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
        int? previous = Current?.BuildIndex;
        foreach (var root in _world.RootObjects.ToArray())
            if (root.Scene != null) _world.DestroyNow(root, detach: false);
        _world.SweepDestroyedRoots();
        _world.Lifecycle.CompactIfNeeded();
        if (index == _failedIndex)
        {
            if (_world.Time.ExactUnscaledTime - _fellBackAt < LoopWindowSeconds)
            {
                Current = null;
                _world.Stop(_failure!);
                return;
            }
            _failedIndex = null;
        }
        Scene? scene;
        string? failure;
        _world.Lifecycle.BeginBatch();
        try
        {
            scene = Source.Build(_world, index, out failure);
            // Current before the creation steps run: objects that behaviours create on creation belong to the new scene.
            if (scene != null) Current = scene;
        }
        finally
        {
            _building = null;
            _world.Lifecycle.EndBatch();
        }
        if (scene == null)
        {
            Current = null;
            failure ??= $"scene {index} could not be loaded";
            // The old scene is gone already; rather than leave the visitor with nothing, build it again, once.
            if (previous is int back && back != index && !_fallingBack)
            {
                _world.Log.Error($"scene {index} could not be loaded; scene {back} is loaded again");
                _failedIndex = index;
                _failure = failure;
                _fellBackAt = _world.Time.ExactUnscaledTime;
                _pending = back;
                _fallingBack = true;
                try { ApplyPendingLoad(); }
                finally { _fallingBack = false; }
                LoadFailed?.Invoke(index);
                return;
            }
            _world.Stop(failure);
            return;
        }
        // A scene that loads on its own (not as the fallback) starts afresh: a later failure may fall back again.
        if (!_fallingBack && index != _failedIndex) _failedIndex = null;
        _loadedInFrame = _world.Time.FrameCount;
        Loaded?.Invoke(scene);
    }

    /// <summary>The scene that objects created now belong to; before any load, a placeholder scene that the first load replaces.</summary>
    internal Scene SceneForNewObjects => _building ?? Current ?? _beforeFirstLoad;

    private readonly Scene _beforeFirstLoad = new(-1, "", null);
    private Scene? _building;

    /// <summary>Marks objects created by the scene source as belonging to the scene it is building.</summary>
    public void BeginBuilding(Scene scene) => _building = scene;

    public void EndBuilding() => _building = null;
}
