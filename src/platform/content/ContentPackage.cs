using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>
/// An opened content folder: its build list (build.json: {"scenes": [...]}; index 1 is the home scene;
/// optionally the length "unit" of its models, the package's "name" and "version", and "statistics": false
/// to record no visitor statistics) and the scenes it builds. Opening it makes it the engine's content root and scene source.
/// </summary>
public sealed class ContentPackage
{
    public const string BuildFile = "build.json";

    private readonly List<(string Path, int Line)> _scenes;

    private ContentPackage(string root, List<(string, int)> scenes, float? metresPerUnit, ContentFiles files)
    {
        Root = root;
        _scenes = scenes;
        MetresPerUnit = metresPerUnit;
        Files = files;
        Name = System.IO.Path.GetFileName(root.TrimEnd(System.IO.Path.DirectorySeparatorChar));
    }

    /// <summary>The package's name for statistics: "name" of build.json, else the folder's name.</summary>
    public string Name { get; private set; }

    /// <summary>The package's version for statistics: "version" of build.json, else "unversioned".</summary>
    public string Version { get; private set; } = "unversioned";

    /// <summary>False when build.json says "statistics": false: the package's owner records no visitor statistics.</summary>
    public bool RecordsStatistics { get; private set; } = true;

    /// <summary>How the package's files are read: the scenes here, and every resource once mounted.</summary>
    public ContentFiles Files { get; }

    /// <summary>The length units build.json may name ("unit": "cm"), in metres; a number of metres per unit is taken too.</summary>
    public static readonly IReadOnlyDictionary<string, float> Units = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["m"] = 1f, ["cm"] = 0.01f, ["mm"] = 0.001f, ["in"] = 0.0254f, ["ft"] = 0.3048f,
    };

    /// <summary>How long one unit of the package's models and scenes is in metres, as build.json's "unit" gives it; null when it gives none.</summary>
    public float? MetresPerUnit { get; }

    /// <summary>The content folder (absolute).</summary>
    public string Root { get; }

    /// <summary>Scene files by build index, relative to the root ("scenes/home.scene.json").</summary>
    public IReadOnlyList<string> ScenePaths => _scenes.Select(s => s.Path).ToList();

    public int SceneCount => _scenes.Count;

    /// <summary>Reads build.json of a folder; throws <see cref="ContentException"/> naming the file and line when it is missing or malformed.</summary>
    public static ContentPackage Read(string folder) => Read(folder, ContentFiles.FromDisk());

    /// <summary>Reads build.json through <paramref name="files"/>, which then read every file of the package.</summary>
    public static ContentPackage Read(string folder, ContentFiles files)
    {
        var root = System.IO.Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new ContentException(folder, 0, "no such content folder");
        var buildPath = SafePath.Combine(root, BuildFile);
        if (!files.Exists(buildPath)) throw new ContentException(BuildFile, 0, $"missing: a content package needs {BuildFile} in {root}");
        byte[] bytes;
        try { bytes = files.ReadAllBytes(buildPath, BuildFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ContentException(BuildFile, 0, ex.Message); }
        var doc = JsonSourceParser.Parse(bytes, BuildFile, JsonSyntax.Strict);
        if (doc.Kind != JsonSourceKind.Object || doc.Get("scenes") is not { Kind: JsonSourceKind.Array } list)
            throw new ContentException(BuildFile, doc.Line, "expected {\"scenes\": [\"scenes/boot.scene.json\", ...]}");
        foreach (var (key, value) in doc.Members)
            if (key is not ("scenes" or "unit" or "name" or "version" or "statistics"))
                throw new ContentException(BuildFile, value.Line, $"unknown key '{JsonSourceNode.Shorten(key)}' in the build list (it holds \"scenes\", \"unit\", \"name\", \"version\" and \"statistics\")");
        var unit = doc.Get("unit") is { } u ? ReadUnit(u) : (float?)null;
        var scenes = new List<(string, int)>();
        foreach (var item in list.Items)
        {
            if (item.Kind != JsonSourceKind.String)
                throw new ContentException(BuildFile, item.Line, $"{item.Path}: expected a scene file path, got {item.Describe()}");
            var path = Resources.Normalize(item.Text);
            try { SafePath.Check(path); }
            catch (ContentException ex) { throw new ContentException(BuildFile, item.Line, $"{item.Path}: {ex.Message}"); }
            scenes.Add((path, item.Line));
        }
        var package = new ContentPackage(root, scenes, unit, files);
        if (doc.Get("name") is { } name) package.Name = PlainText(name, "name");
        if (doc.Get("version") is { } version) package.Version = PlainText(version, "version");
        if (doc.Get("statistics") is { } statistics)
            package.RecordsStatistics = statistics.Kind == JsonSourceKind.Bool ? statistics.Bool
                : throw new ContentException(BuildFile, statistics.Line, $"\"statistics\" wants true or false, got {statistics.Describe()}");
        return package;
    }

    private static float ReadUnit(JsonSourceNode node)
    {
        if (node.Kind == JsonSourceKind.String && Units.TryGetValue(node.Text, out var metres)) return metres;
        if (node.Kind == JsonSourceKind.Number && node.Number is > 0 and < 1e6 and var n) return (float)n;
        throw new ContentException(BuildFile, node.Line,
            $"\"unit\": expected one of {string.Join(", ", Units.Keys.Select(k => $"\"{k}\""))} or the metres one unit stands for (0.01 for centimetres), got {node.Describe()}");
    }

    private static string PlainText(JsonSourceNode node, string key) =>
        node.Kind == JsonSourceKind.String && node.Text.Length is > 0 and <= 64 && !node.Text.Any(char.IsControl)
            ? node.Text
            : throw new ContentException(BuildFile, node.Line, $"\"{key}\" wants a short line of text (1 to 64 characters), got {node.Describe()}");

    /// <summary>Reads a package and makes it the content root and scene source of the world these resources serve.</summary>
    public static ContentPackage Open(Resources resources, string folder)
    {
        var package = Read(folder);
        package.Mount(resources);
        return package;
    }

    /// <summary>Makes this package the content root and scene source of the world these resources serve.</summary>
    public void Mount(Resources resources)
    {
        resources.ContentRoot = Root;
        resources.Files = Files;
        resources.World.Scenes.Source = new MountedScenes(this, resources);
    }

    /// <summary>The scene source of one mounted package: scenes are built with that world's resources.</summary>
    private sealed class MountedScenes(ContentPackage package, Resources resources) : ISceneSource, IScenePreparation
    {
        // Scene files being read ahead, by build index; a build takes its own and drops the rest.
        private readonly Dictionary<int, Task<PreparedScene?>> _readAhead = new();

        public int SceneCount => package.SceneCount;

        public ISceneBuild? BeginBuild(World world, int buildIndex, out string? failure)
        {
            _readAhead.Remove(buildIndex, out var ahead);
            _readAhead.Clear();
            // Waits only if the worker is not done yet; what it could not read the build reads (and reports) itself.
            var prepared = ahead?.GetAwaiter().GetResult();
            var build = package.BeginBuild(resources, buildIndex, logProblems: true, prepared, out var problems);
            failure = build == null ? (problems.Count > 0 ? problems[0] : $"scene {buildIndex} could not be loaded") : null;
            return build;
        }

        public void Prepare(int buildIndex)
        {
            package.Prepare(resources, buildIndex);
            if (!_readAhead.ContainsKey(buildIndex) && package.ReadAhead(resources.World, buildIndex) is { } task) _readAhead[buildIndex] = task;
        }
    }

    /// <summary>A scene file's bytes and its document, made on a worker thread.</summary>
    private sealed record PreparedScene(byte[] Bytes, SceneDocument Document);

    /// <summary>Reads, parses and expands a scene file on a worker thread; null for an index outside the build list.</summary>
    private Task<PreparedScene?>? ReadAhead(World world, int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count) return null;
        var path = _scenes[buildIndex].Path;
        // Found here: the type registry belongs to the main thread.
        var format = SceneReader.FindFormat(world, path);
        float unitsPerMetre = world.UnitsPerMetre;
        var root = Root;
        var files = Files;
        return Task.Run(() =>
        {
            try
            {
                var bytes = files.ReadAllBytes(SafePath.Combine(root, path), path);
                return new PreparedScene(bytes, SceneDocument.From(JsonSourceParser.Utf8Text(bytes, path), path, format, unitsPerMetre));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException) { return null; }
        });
    }

    /// <summary>
    /// Starts loading, on worker threads, the assets a scene names that can be loaded off the main thread
    /// (pictures), and those named by the JSON files it names (an article file, a template), which its
    /// behaviours and templates load while it is built. A scene file that cannot be read is left for the
    /// build to report.
    /// </summary>
    public void Prepare(Resources resources, int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count) return;
        JsonSourceNode root;
        // Only a scan for paths: a tour file's comments are welcome here (the build reports every real fault).
        var scenePath = _scenes[buildIndex].Path;
        try { root = JsonSourceParser.Parse(Files.ReadAllText(SafePath.Combine(Root, scenePath), scenePath), scenePath, JsonSyntax.CommentsAndTrailingCommas); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException) { return; }
        var paths = new List<string>();
        CollectPaths(root, paths);
        // One level only: what those files name in turn is not followed.
        for (int i = 0, named = paths.Count; i < named; i++)
            if (ReadJsonResource(paths[i]) is { } file) CollectPaths(file, paths);
        resources.Prefetch(paths);
    }

    private static readonly string[] JsonResourceSuffixes = { ".json", SceneTemplates.FileSuffix };

    /// <summary>The JSON file under Resources/ a resource path names, parsed; null when it names none or it cannot be read.</summary>
    private JsonSourceNode? ReadJsonResource(string path)
    {
        foreach (var suffix in JsonResourceSuffixes)
        {
            var relative = "Resources/" + Resources.Normalize(path) + suffix;
            try
            {
                var full = SafePath.Combine(Root, relative);
                if (Files.Exists(full)) return JsonSourceParser.Parse(Files.ReadAllText(full, relative), relative, JsonSyntax.CommentsAndTrailingCommas);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException) { return null; }
        }
        return null;
    }

    /// <summary>Every string of a scene that could be a resource path in a folder ("pictures/keep").</summary>
    private static void CollectPaths(JsonSourceNode node, List<string> paths)
    {
        switch (node.Kind)
        {
            case JsonSourceKind.String when node.Text.Contains('/') && node.Text.Length < 260:
                paths.Add(node.Text);
                break;
            case JsonSourceKind.Array:
                foreach (var item in node.Items) CollectPaths(item, paths);
                break;
            case JsonSourceKind.Object:
                foreach (var member in node.Members) CollectPaths(member.Value, paths);
                break;
        }
    }

    /// <summary>Creates the objects of a scene at once and hands back every problem found as "file:line: message".</summary>
    public Scene? Build(Resources resources, int buildIndex, bool logProblems, out IReadOnlyList<string> problems) =>
        BeginBuild(resources, buildIndex, logProblems, null, out problems)?.BuildAtOnce(resources.World);

    /// <summary>Starts building a scene; <paramref name="problems"/> fills as the build goes on. Null when the file cannot be read as a scene.</summary>
    private SceneBuild? BeginBuild(Resources resources, int buildIndex, bool logProblems, PreparedScene? prepared, out IReadOnlyList<string> problems)
    {
        var world = resources.World;
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            problems = Single(logProblems, world, $"{BuildFile}: there is no scene {buildIndex} (the build list has {_scenes.Count})");
            return null;
        }
        var (path, line) = _scenes[buildIndex];
        byte[] bytes;
        try { bytes = Files.ReadAllBytes(SafePath.Combine(Root, path), path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException)
        {
            var why = ex is FileNotFoundException or DirectoryNotFoundException ? "not found" : ex.Message;
            problems = Single(logProblems, world, $"{BuildFile}:{line}: scene {buildIndex} '{path}': {why}");
            return null;
        }
        var reader = new SceneReader(resources, path, logProblems);
        problems = reader.Problems;
        // The file read ahead is used only while it is still the file on disk (an author may have saved it since).
        if (prepared != null && prepared.Bytes.AsSpan().SequenceEqual(bytes)) return reader.Begin(prepared.Document, buildIndex);
        string text;
        try { text = JsonSourceParser.Utf8Text(bytes, path); }
        catch (ContentException ex)
        {
            problems = Single(logProblems, world, ex.Report);
            return null;
        }
        return reader.Begin(SceneDocument.From(text, path, SceneReader.FindFormat(world, path), world.UnitsPerMetre), buildIndex);
    }

    private static IReadOnlyList<string> Single(bool log, World world, string problem)
    {
        if (log) world.Log.Error(problem);
        return new[] { problem };
    }
}
