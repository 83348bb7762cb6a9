using System.Numerics;
using SiteTour.App.Authoring;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Math;

namespace SiteTour.Desktop.Hosting;

/// <summary>
/// --watch: when a file of the content package changes, checks the package as validate does; a sound
/// package reloads the visitor's scene (the camera keeps its place unless the scene's animator poses it),
/// built from the very bytes that were checked, so a file saved again meanwhile cannot break the build; a
/// broken one stays unloaded, the visitor keeps the scene they are in, and its problems are shown over it
/// until they are fixed. Saves that come while a reloaded scene is still being made wait for it and are
/// taken together.
/// </summary>
public sealed class LiveReload : IDisposable
{
    // Editors write a file in several steps: wait until the package has been quiet this long.
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);
    private const int ProblemsShown = 6;

    private readonly Engine _engine;
    private readonly string _contentDir;
    private readonly string? _ignoredFile;
    private readonly FileSystemWatcher _watcher;
    private readonly AuthorOverlay _overlay;
    private long _lastChangeTicks;
    // The package's files as the last reload read them: a report that arrives after a reload (the
    // watcher may deliver one write late, or twice) is no change when the files still stand so.
    private string? _loadedStamp;
    private (string Camera, Vector3 Position, Quaternion Rotation)? _keep;
    private string? _lastProblems;
    // The scene the visitor is in: the last one let in (a reload keeps to it whatever happens meanwhile).
    private int _visitorScene = -1;

    /// <param name="ignoredFile">A file the run itself writes (the log), whose changes are not edits.</param>
    public LiveReload(Engine engine, string contentDir, string? ignoredFile)
    {
        _engine = engine;
        _contentDir = Path.GetFullPath(contentDir);
        _ignoredFile = ignoredFile == null ? null : Path.GetFullPath(ignoredFile);
        _overlay = AuthorOverlay.Create(engine, "Live Reload Overlay", top: true, new Color(0.45f, 0.08f, 0.08f, 0.92f), 150, underInterface: false);
        _watcher = new FileSystemWatcher(_contentDir)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.Size,
        };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.EnableRaisingEvents = true;
        engine.Scenes.Loaded += scene =>
        {
            _visitorScene = scene.BuildIndex;
            RestoreCamera();
        };
        engine.Log.Info($"watch: watching {_contentDir}");
    }

    // Called on the watcher's thread: only note the time; the frame loop does the work.
    private void OnChange(object sender, FileSystemEventArgs e)
    {
        if (_ignoredFile != null && string.Equals(Path.GetFullPath(e.FullPath), _ignoredFile, StringComparison.Ordinal)) return;
        Interlocked.Exchange(ref _lastChangeTicks, DateTime.UtcNow.Ticks);
    }

    /// <summary>Once per frame, on the engine's thread: reloads when the package has changed and is quiet again.</summary>
    public void Poll()
    {
        long ticks = Interlocked.Read(ref _lastChangeTicks);
        if (ticks == 0 || DateTime.UtcNow - new DateTime(ticks, DateTimeKind.Utc) < Quiet) return;
        // A scene still being made (a reload's, or the visitor's own change) finishes first; the saves wait.
        if (_engine.Scenes.LoadPending || _engine.Scenes.BuildingIndex >= 0) return;
        if (Interlocked.CompareExchange(ref _lastChangeTicks, 0, ticks) != ticks) return;
        if (Stamp() == _loadedStamp) return;
        Reload();
    }

    /// <summary>
    /// After the run wrote a file of the package itself: checks and reloads at once, and takes the
    /// watcher's reports of that write as already seen. Null, or why the scene was not reloaded.
    /// </summary>
    public string? ReloadNow()
    {
        Interlocked.Exchange(ref _lastChangeTicks, 0);
        _lastProblems = null;
        return Reload();
    }

    private string? Reload()
    {
        // Taken before the files are read: a write during the reload differs from it and reloads again.
        _loadedStamp = Stamp();
        // One read of the package: the files kept by the check are the ones the scene is built from.
        var files = ContentFiles.Keeping();
        var found = ContentBinding.Validate(_contentDir, files);
        // Warnings do not hold the reload back; they go to the log each time, as validate prints them.
        var problems = found.Where(p => !IPackageCheck.IsWarning(p)).ToList();
        foreach (var warning in found.Where(IPackageCheck.IsWarning)) _engine.Log.Warning(warning);
        if (problems.Count > 0)
        {
            // One save often arrives as several changes: the same problems are reported once.
            var all = string.Join("\n", problems);
            if (all == _lastProblems) return problems[0];
            _lastProblems = all;
            var shown = string.Join("\n", problems.Take(ProblemsShown));
            var more = problems.Count > ProblemsShown ? $"\n… and {problems.Count - ProblemsShown} more (sitetour validate lists them all)" : "";
            _overlay.Show($"not reloaded: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} — fix and save to reload\n{shown}{more}");
            _engine.Log.Info($"watch: not reloaded, {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
            foreach (var p in problems) _engine.Log.Error(p);
            return problems[0];
        }
        _lastProblems = null;
        _overlay.Hide();
        var error = ContentBinding.Open(_engine, _contentDir, files, quiet: true);
        if (error != null)
        {
            _overlay.Show("not reloaded: " + error);
            return error;
        }
        if (_engine.Render.MainCamera is { } camera)
            _keep = (camera.SceneObject.Name, camera.Transform.Position, camera.Transform.Rotation);
        _engine.Resources.Forget();
        // A run that stopped (nothing could be shown) starts again with the sound package.
        _engine.Resume();
        var scenes = _engine.Scenes;
        // During a scene change the scene being made is the one to reload; otherwise the visitor's.
        int index = scenes.BuildingIndex >= 0 ? scenes.BuildingIndex
            : scenes.CurrentBuildIndex >= 0 ? scenes.CurrentBuildIndex
            : Math.Max(0, _visitorScene);
        _engine.Scenes.Load(index);
        _engine.Log.Info($"watch: scene {index} reloaded");
        return null;
    }

    /// <summary>Every file of the package (but the run's log) with its size and time of last write.</summary>
    private string Stamp()
    {
        var stamp = new System.Text.StringBuilder();
        try
        {
            foreach (var file in Directory.EnumerateFiles(_contentDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (string.Equals(file, _ignoredFile, StringComparison.Ordinal)) continue;
                var info = new FileInfo(file);
                if (!info.Exists) continue;
                stamp.Append(file).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that went away mid-walk: the package is changing, so it is never the loaded one.
            return Guid.NewGuid().ToString();
        }
        return stamp.ToString();
    }

    /// <summary>The camera of the same name takes the old pose back, unless an animator of its own poses it.</summary>
    private void RestoreCamera()
    {
        if (_keep is not { } keep) return;
        _keep = null;
        var camera = _engine.Render.MainCamera;
        if (camera == null || camera.SceneObject.Name != keep.Camera) return;
        if (camera.SceneObject.GetComponent<Animator>() is { Enabled: true, controller: not null })
        {
            _engine.Log.Info("watch: the camera's animator places it; it starts where the scene starts it");
            return;
        }
        camera.Transform.Position = keep.Position;
        camera.Transform.Rotation = keep.Rotation;
    }

    public void Dispose() => _watcher.Dispose();
}
