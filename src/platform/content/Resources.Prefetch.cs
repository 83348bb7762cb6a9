using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

public sealed partial class Resources
{
    private readonly Dictionary<Type, Func<ResourceFile, Action<string>, Asset>> _offThread = new();
    private readonly Dictionary<(Type, string), Task<Prefetched>> _prefetching = new();
    private readonly List<(Type Type, Action<Asset> Prepare)> _preparers = new();

    /// <summary>An asset loaded ahead, with the warnings its loader gave, logged when a load takes it.</summary>
    private sealed record Prefetched(Asset Asset, List<string> Warnings);

    /// <summary>
    /// Registers work that a scene being prepared starts for an asset of type <typeparamref name="T"/> it
    /// names that is loaded already (the physics world indexes a model's triangles on worker threads), so
    /// the scene's first frame finds it done.
    /// </summary>
    public void OnPrepare<T>(Action<T> prepare) where T : Asset => _preparers.Add((typeof(T), a => prepare((T)a)));

    /// <summary>
    /// Registers a loader that needs nothing but its file (no engine state), so that <see cref="Prefetch"/>
    /// may run it on a worker thread before the asset is asked for.
    /// </summary>
    public void RegisterOffThread<T>(string[] extensions, Func<ResourceFile, T> load) where T : Asset
    {
        Register(extensions, load);
        _offThread[typeof(T)] = (f, _) => load(f);
    }

    /// <summary>
    /// The same for a loader that warns about what it passes over: loaded on the main thread its warnings
    /// go to the log at once; loaded ahead they are kept and logged when a load takes the asset, so the log
    /// reads as it would without the prefetch.
    /// </summary>
    public void RegisterOffThread<T>(string[] extensions, Func<ResourceFile, Action<string>, T> load) where T : Asset
    {
        Register(extensions, f => load(f, w => World.Log.Warning(w)));
        _offThread[typeof(T)] = (f, warn) => load(f, warn);
    }

    /// <summary>
    /// Starts loading on worker threads every path of the list that names a file of an off-thread asset type
    /// and is neither loaded nor on its way; the load that asks for it later takes the result (waiting if it
    /// is not finished) and reports its problems as usual. Paths that name no such file are passed over.
    /// Paths of loaded assets get the work registered with <see cref="OnPrepare{T}"/>.
    /// </summary>
    public int Prefetch(IEnumerable<string> resourcePaths)
    {
        int started = 0;
        foreach (var raw in resourcePaths)
        {
            var path = Normalize(raw);
            foreach (var (type, prepare) in _preparers)
                if (_cache.TryGetValue((type, path), out var loaded) && loaded.Asset is { } asset) prepare(asset);
            foreach (var (type, load) in _offThread)
            {
                if (_cache.ContainsKey((type, path)) || _prefetching.ContainsKey((type, path))) continue;
                var loader = FindLoader(type)!;
                ResourceFile file;
                try { file = Resolve(path, loader.Extensions, type); }
                catch (ContentException) { continue; }
                _prefetching[(type, path)] = Task.Run(() =>
                {
                    var warnings = new List<string>();
                    return new Prefetched(load(file, warnings.Add), warnings);
                });
                started++;
            }
        }
        return started;
    }

    /// <summary>How many prefetched assets no load has taken yet.</summary>
    public int PrefetchPending => _prefetching.Count;

    private Asset? TakePrefetched(Type type, string path)
    {
        if (!_prefetching.Remove((type, path), out var task)) return null;
        // Waits only when the worker is not done yet; a loader's exception comes out as itself.
        var (asset, warnings) = task.GetAwaiter().GetResult();
        foreach (var warning in warnings) World.Log.Warning(warning);
        asset.Path = path;
        return asset;
    }
}
