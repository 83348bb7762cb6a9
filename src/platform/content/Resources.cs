namespace SiteTour.Platform.Content;

/// <summary>
/// Loads assets by resource path (no extension) from the content package's Resources folder, and
/// models by content path. Each asset type has a loader registered by the subsystem that owns it;
/// loaded assets are cached. A missing or broken asset is logged as an error and gives null.
/// </summary>
public sealed class Resources
{
    private readonly Core.Engine _engine;
    private readonly Dictionary<Type, Loader> _loaders = new();
    private readonly Dictionary<(Type, string), Asset?> _cache = new();

    private sealed record Loader(string[] Extensions, Func<ResourceFile, Asset> Load);

    internal Resources(Core.Engine engine)
    {
        _engine = engine;
        Register<TextAsset>(new[] { ".json", ".srt", ".xml", ".txt" }, f => new TextAsset { Text = f.ReadText() });
    }

    /// <summary>The folder that holds build.json, scenes/, Resources/ and models/; null when no package is open.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Registers how files with these extensions become assets of type T. The loader throws <see cref="ContentException"/> for a bad file.</summary>
    public void Register<T>(string[] extensions, Func<ResourceFile, T> load) where T : Asset =>
        _loaders[typeof(T)] = new Loader(extensions, f => load(f));

    public bool CanLoad(Type assetType) => FindLoader(assetType) != null;

    /// <summary>Loads a resource by path (no extension), or returns null after logging why.</summary>
    public T? Load<T>(string resourcePath) where T : Asset => (T?)Load(typeof(T), resourcePath);

    public Asset? Load(Type assetType, string resourcePath)
    {
        if (_cache.TryGetValue((assetType, resourcePath), out var cached)) return cached;
        Asset? asset = null;
        try { asset = LoadUncached(assetType, resourcePath); }
        catch (ContentException ex) { _engine.Log.Error(ex.Report); }
        _cache[(assetType, resourcePath)] = asset;
        return asset;
    }

    /// <summary>Loads without logging; throws <see cref="ContentException"/> for a missing, refused or broken resource.</summary>
    public Asset LoadUncached(Type assetType, string resourcePath)
    {
        var loader = FindLoader(assetType) ?? throw new ContentException(resourcePath, 0, $"no loader for assets of type {assetType.Name}");
        var file = Resolve(resourcePath, loader.Extensions, assetType);
        var asset = loader.Load(file);
        asset.Path = resourcePath;
        return asset;
    }

    private Loader? FindLoader(Type t)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (_loaders.TryGetValue(x, out var l)) return l;
        return null;
    }

    /// <summary>
    /// Finds the file for a path. Resource paths name no extension and live under Resources/; paths with
    /// a known extension (models) are taken relative to the content root. Paths that would leave the
    /// content root (.., absolute paths, drive letters) are refused.
    /// </summary>
    public ResourceFile Resolve(string resourcePath, string[] extensions, Type assetType)
    {
        var root = ContentRoot ?? throw new ContentException(resourcePath, 0, "no content package is open");
        SafePath.Check(resourcePath);
        var ext = System.IO.Path.GetExtension(resourcePath).ToLowerInvariant();
        if (ext.Length > 0 && extensions.Contains(ext))
        {
            var direct = System.IO.Path.Combine(root, resourcePath);
            if (File.Exists(direct)) return new ResourceFile(resourcePath, direct, resourcePath);
        }
        foreach (var e in extensions)
        {
            var rel = "Resources/" + resourcePath + e;
            var full = System.IO.Path.Combine(root, rel);
            if (File.Exists(full)) return new ResourceFile(resourcePath, full, rel);
        }
        throw new ContentException(resourcePath, 0, $"missing {assetType.Name} '{resourcePath}' (looked for {string.Join(", ", extensions)} under Resources/)");
    }
}

/// <summary>The rule that keeps content paths inside the content root.</summary>
public static class SafePath
{
    /// <summary>Throws when a path is absolute, names a drive, or climbs with "..".</summary>
    public static void Check(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ContentException(path, 0, "empty resource path");
        if (path.Contains('\0')) throw new ContentException(path, 0, "resource path contains a NUL character");
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || (p.Length >= 2 && p[1] == ':') || System.IO.Path.IsPathRooted(path))
            throw new ContentException(path, 0, $"resource path '{path}' is absolute; paths are relative to the content package");
        foreach (var part in p.Split('/'))
            if (part == "..")
                throw new ContentException(path, 0, $"resource path '{path}' leaves the content package");
    }
}
