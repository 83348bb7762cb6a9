using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>
/// Loads assets by resource path (no extension) from the content package's Resources folder, and
/// models by content path. Each asset type has a loader registered by the subsystem that owns it;
/// loaded assets are cached, failures too (so a missing asset is reported once). A missing or broken
/// asset is logged as an error and gives null.
/// </summary>
public sealed partial class Resources
{
    private readonly Dictionary<Type, Loader> _loaders = new();
    private int _registrations;
    private readonly Dictionary<(Type, string), LoadResult> _cache = new();

    private sealed record Loader(Type AssetType, string[] Extensions, Func<ResourceFile, Asset> Load, int Order);

    private readonly record struct LoadResult(Asset? Asset, string? Error);

    public Resources(World world)
    {
        World = world;
        Register<TextAsset>(new[] { ".json", ".srt", ".xml", ".txt" }, f => new TextAsset { Text = f.ReadText(), File = f.DisplayPath });
    }

    /// <summary>The world whose objects use these assets; errors go to its log.</summary>
    /// <summary>
    /// When set (the validator sets it), every component a scene file makes is added here with the node it
    /// was written at, so checks across the package can report at the line of what they find.
    /// </summary>
    public List<(Component Component, JsonSourceNode Node)>? AuthoredAt { get; set; }

    public World World { get; }

    /// <summary>
    /// The settable members of each component type read so far, kept from scene to scene: the next scene
    /// finds the types the last one used already looked up. Scene reads use it on the main thread only.
    /// </summary>
    internal MemberTable.Cache MemberTables { get; } = new();

    /// <summary>How files of the package are read (every loader reads through it).</summary>
    public ContentFiles Files { get; set; } = ContentFiles.FromDisk();

    /// <summary>The folder that holds build.json, scenes/, Resources/ and models/; null when no package is open.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Registers how files with these extensions become assets of type T. The loader throws <see cref="ContentException"/> for a bad file.</summary>
    public void Register<T>(string[] extensions, Func<ResourceFile, T> load) where T : Asset =>
        _loaders[typeof(T)] = new Loader(typeof(T), extensions.Select(e => e.ToLowerInvariant()).ToArray(), f => load(f), _registrations++);

    public bool CanLoad(Type assetType) => FindLoader(assetType) != null;

    /// <summary>Loads a resource by path (no extension), or returns null after logging why (once per path).</summary>
    public T? Load<T>(string resourcePath) where T : Asset => (T?)Load(typeof(T), resourcePath);

    public Asset? Load(Type assetType, string resourcePath)
    {
        var result = Lookup(assetType, Normalize(resourcePath), out bool fresh);
        if (result.Error != null && fresh) World.Log.Error(ProblemText.Cap(result.Error));
        return result.Asset;
    }

    /// <summary>Loads (or takes from the cache) without logging; on failure gives the reason.</summary>
    public bool TryLoad(Type assetType, string resourcePath, out Asset? asset, out string? error)
    {
        var result = Lookup(assetType, Normalize(resourcePath), out _);
        asset = result.Asset;
        error = result.Error;
        return asset != null;
    }

    private LoadResult Lookup(Type assetType, string path, out bool fresh)
    {
        fresh = !_cache.TryGetValue((assetType, path), out var result);
        if (fresh)
        {
            result = LoadGuarded(assetType, path);
            _cache[(assetType, path)] = result;
        }
        return result;
    }

    /// <summary>
    /// Loads a file by content path with its extension ("models/site.glb"), using the loader registered
    /// for that extension; null after logging why when it is missing, broken or not a <typeparamref name="T"/>.
    /// </summary>
    public T? LoadByPath<T>(string contentPath) where T : class
    {
        bool ok = TryLoadByPath<T>(contentPath, out var asset, out var error, out bool fresh);
        if (!ok && fresh) World.Log.Error(ProblemText.Cap(error!));
        return asset;
    }

    /// <summary>Like <see cref="LoadByPath{T}"/> without logging.</summary>
    public bool TryLoadByPath<T>(string contentPath, out T? asset, out string? error) where T : class =>
        TryLoadByPath(contentPath, out asset, out error, out _);

    private bool TryLoadByPath<T>(string contentPath, out T? asset, out string? error, out bool fresh) where T : class
    {
        asset = null;
        fresh = true;
        var path = Normalize(contentPath);
        var loader = FindLoaderByExtension(path, typeof(T));
        if (loader == null)
        {
            var ext = System.IO.Path.GetExtension(path);
            error = ext.Length == 0
                ? $"'{path}' names no file extension, so no loader can be chosen"
                : $"no loader is registered for '{ext}' files ('{path}')";
            return false;
        }
        var result = Lookup(loader.AssetType, path, out fresh);
        error = result.Error;
        if (result.Asset is not { } loaded) return false;
        if (loaded is not T typed)
        {
            error = $"'{path}' is a {loaded.GetType().Name}, not a {typeof(T).Name}";
            return false;
        }
        asset = typed;
        return true;
    }

    /// <summary>Loads without logging or caching; throws <see cref="ContentException"/> for a missing, refused or broken resource.</summary>
    public Asset LoadUncached(Type assetType, string resourcePath)
    {
        var path = Normalize(resourcePath);
        var loader = FindLoader(assetType) ?? throw new ContentException(path, 0, $"no loader for assets of type {assetType.Name}");
        if (TakePrefetched(assetType, path) is { } ready) return ready;
        var file = Resolve(path, loader.Extensions, assetType);
        var asset = loader.Load(file);
        asset.Path = path;
        return asset;
    }

    /// <summary>
    /// Makes an asset from a document an expander built in the asset's JSON form (a clip as its .anim.json
    /// document) and serves it for the resource path from now on, in place of any file. Returns the
    /// loader's problem (at the node it concerns), or null.
    /// </summary>
    public ContentException? Provide(Type assetType, string resourcePath, JsonSourceNode document, string displayPath)
    {
        var path = Normalize(resourcePath);
        var loader = FindLoader(assetType);
        if (loader == null) return new ContentException(displayPath, 0, $"no loader is registered for {assetType.Name}");
        try
        {
            var asset = loader.Load(new ResourceFile(Files, path, displayPath, displayPath, document));
            asset.Path = path;
            _cache[(loader.AssetType, path)] = new LoadResult(asset, null);
            return null;
        }
        catch (ContentException ex) { return ex; }
    }

    /// <summary>
    /// The resource paths of the files of this asset type beside <paramref name="resourcePath"/> whose names
    /// add one dotted part to its name ("articles/brennock" → "articles/brennock.de"): its language versions.
    /// </summary>
    public IReadOnlyList<string> Variants(Type assetType, string resourcePath)
    {
        var found = new List<string>();
        var path = Normalize(resourcePath);
        if (ContentRoot == null || FindLoader(assetType) is not { } loader) return found;
        SafePath.Check(path);
        int slash = path.LastIndexOf('/');
        var folder = SafePath.Combine(ContentRoot, "Resources/" + (slash < 0 ? "" : path[..slash]));
        var name = path[(slash + 1)..];
        if (!Directory.Exists(folder)) return found;
        foreach (var file in Directory.EnumerateFiles(folder, name + ".*"))
        {
            var fileName = System.IO.Path.GetFileName(file);
            var ext = System.IO.Path.GetExtension(fileName).ToLowerInvariant();
            if (!loader.Extensions.Contains(ext) || fileName.Length <= name.Length + 1 + ext.Length) continue;
            var part = fileName[(name.Length + 1)..^ext.Length];
            if (part.Length == 0 || part.Contains('.')) continue;
            found.Add(path + "." + part);
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>Forgets every loaded asset, so the next load reads the files again (live reload).</summary>
    public void Forget() => _cache.Clear();

    /// <summary>Resource paths use '/'; a path written with backslashes means the same file.</summary>
    public static string Normalize(string path) => path.Replace('\\', '/');

    private LoadResult LoadGuarded(Type assetType, string path)
    {
        try { return new LoadResult(LoadUncached(assetType, path), null); }
        catch (ContentException ex)
        {
            // A problem inside the file names that file and line; a missing or refused path is its own message.
            return new LoadResult(null, ex.File == path && ex.Line == 0 && ex.Message.Contains(path) ? ex.Message : ex.Report);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return new LoadResult(null, $"cannot read {assetType.Name} '{path}': {ex.Message}");
        }
    }

    private Loader? FindLoader(Type t)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (_loaders.TryGetValue(x, out var l)) return l;
        return null;
    }

    /// <summary>The loader for a file extension; where several types share one, the latest registered that gives the wanted type wins.</summary>
    private Loader? FindLoaderByExtension(string path, Type wanted)
    {
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (ext.Length == 0) return null;
        Loader? best = null;
        foreach (var l in _loaders.Values)
        {
            if (!l.Extensions.Contains(ext)) continue;
            bool fits = l.AssetType.IsAssignableTo(wanted);
            bool bestFits = best != null && best.AssetType.IsAssignableTo(wanted);
            if (best == null || (fits && !bestFits) || (fits == bestFits && l.Order > best.Order)) best = l;
        }
        return best;
    }

    /// <summary>
    /// Finds the file for a path. Resource paths name no extension and live under Resources/; paths with
    /// a known extension (models) are taken relative to the content root. Paths that would leave the
    /// content root (.., absolute paths, drive letters) are refused.
    /// </summary>
    public ResourceFile Resolve(string resourcePath, string[] extensions, Type assetType)
    {
        var path = Normalize(resourcePath);
        var root = ContentRoot ?? throw new ContentException(path, 0, "no content package is open");
        SafePath.Check(path);
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (ext.Length > 0 && extensions.Contains(ext))
        {
            var direct = SafePath.Combine(root, path);
            if (Files.Exists(direct)) return new ResourceFile(Files, path, direct, path);
        }
        foreach (var e in extensions)
        {
            var rel = "Resources/" + path + e;
            var full = SafePath.Combine(root, rel);
            if (Files.Exists(full)) return new ResourceFile(Files, path, full, rel);
        }
        if (ext.Length > 0 && extensions.Contains(ext))
            throw new ContentException(path, 0, $"missing {assetType.Name} '{path}' (no such file in the content package)");
        throw new ContentException(path, 0, $"missing {assetType.Name} '{path}' (looked for {string.Join(", ", extensions)} under Resources/)");
    }
}
