using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

public sealed partial class Resources
{
    private readonly HashSet<Type> _offThreadTypes = new();
    private readonly Dictionary<(Type, string), Task<Asset>> _prefetching = new();

    /// <summary>
    /// Registers a loader that needs nothing but its file (no engine state), so that <see cref="Prefetch"/>
    /// may run it on a worker thread before the asset is asked for.
    /// </summary>
    public void RegisterOffThread<T>(string[] extensions, Func<ResourceFile, T> load) where T : Asset
    {
        Register(extensions, load);
        _offThreadTypes.Add(typeof(T));
    }

    /// <summary>
    /// Starts loading on worker threads every path of the list that names a file of an off-thread asset type
    /// and is neither loaded nor on its way; the load that asks for it later takes the result (waiting if it
    /// is not finished) and reports its problems as usual. Paths that name no such file are passed over.
    /// </summary>
    public int Prefetch(IEnumerable<string> resourcePaths)
    {
        int started = 0;
        foreach (var raw in resourcePaths)
        {
            var path = Normalize(raw);
            foreach (var type in _offThreadTypes)
            {
                if (_cache.ContainsKey((type, path)) || _prefetching.ContainsKey((type, path))) continue;
                var loader = FindLoader(type)!;
                ResourceFile file;
                try { file = Resolve(path, loader.Extensions, type); }
                catch (ContentException) { continue; }
                _prefetching[(type, path)] = Task.Run(() => loader.Load(file));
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
        var asset = task.GetAwaiter().GetResult();
        asset.Path = path;
        return asset;
    }
}
