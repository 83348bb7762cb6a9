using System.Numerics;
using SiteTour.App.I18n;
using SiteTour.App.Tour;
using SiteTour.App.TourFile;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Input;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Services;

namespace SiteTour.App.Authoring;

/// <summary>
/// Author mode's keys that write the tour file of the scene on screen. In a stop tour: N adds a stop after
/// the current one at the present pose, R gives the current stop (the start when the tour has not begun)
/// the present pose, Delete removes it, PageUp/PageDown choose the stop before or after. In a rail tour: N
/// adds a rail point, I a point of interest (its volume where the rail passes), R and Delete act on the
/// rail point or point of interest nearest the camera. T opens the current stop or point in the text
/// editor at its line; Ctrl+Z takes back the last write. Each write is a small text edit and the scene
/// reloads at once.
/// </summary>
public sealed class TourEditor
{
    public const string Help = "N add · R replace · Delete remove · PgUp/PgDn stop · I point · T texts · Ctrl+Z undo";

    // The size of a point's volume beyond what it must hold, as a rail tour's volume default.
    private const float DefaultVolumeMetres = 8f;

    private readonly Engine _engine;
    private readonly string _contentDir;
    private readonly Func<string?> _reload;
    private readonly ITextEditor? _textEditor;
    private readonly Stack<(string File, string Before, string After)> _undo = new();
    private int _selected;
    private int _seenTourStop = -1;
    private bool _reloaded;
    private Scene? _tourScene;
    private TourCamera? _tour;

    /// <param name="reload">Reloads the scene from the files now; null, or why it was not reloaded.</param>
    public TourEditor(Engine engine, string contentDir, Func<string?> reload, ITextEditor? textEditor)
    {
        _engine = engine;
        _contentDir = Path.GetFullPath(contentDir);
        _reload = reload;
        _textEditor = textEditor;
    }

    /// <summary>The stop the keys act on in a stop tour (0: the start).</summary>
    public int SelectedStop => _selected;

    /// <summary>What one frame's keys did: a line for the author (null when no key of the editor was pressed) and a pose to fly to.</summary>
    public readonly record struct Outcome(string? Message, Pose? FlyTo);

    public Outcome Update(InputSystem input, Pose pose)
    {
        FollowTour();
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (control && input.GetKeyDown(Key.Z)) return new(Undo(), null);
        if (control) return default;
        if (input.GetKeyDown(Key.N)) return Edit("added", f => f.IsRailTour ? AddRailPoint(f, pose.Position) : AddStop(f, pose));
        if (input.GetKeyDown(Key.I)) return Edit("added", f => f.IsRailTour ? AddPoint(f, pose) : throw new InvalidOperationException("I adds a point of interest to a rail tour; N adds a stop"));
        if (input.GetKeyDown(Key.R)) return Edit("replaced", f => f.IsRailTour ? ReplaceNearest(f, pose) : (f.ReplaceStopPose(_selected, pose), StopName(_selected)));
        if (input.GetKeyDown(Key.Delete)) return Edit("removed", f => f.IsRailTour ? DeleteNearest(f, pose.Position) : DeleteStop(f));
        if (input.GetKeyDown(Key.T)) return new(OpenTexts(pose.Position), null);
        if (input.GetKeyDown(Key.PageDown)) return Select(+1);
        if (input.GetKeyDown(Key.PageUp)) return Select(-1);
        return default;
    }

    /// <summary>The author moved the tour on (Next, Previous): the current stop follows, but not the tour's restart after a reload.</summary>
    private void FollowTour()
    {
        // Looked up once a scene, not every frame.
        if (!ReferenceEquals(_engine.Scenes.Current, _tourScene))
        {
            _tourScene = _engine.Scenes.Current;
            _tour = _engine.FindAll<TourCamera>().FirstOrDefault();
        }
        var tour = _tour;
        if (tour == null || !tour.Exists) return;
        if (_reloaded)
        {
            _reloaded = false;
            _seenTourStop = tour.currentStop;
            return;
        }
        if (tour.currentStop == _seenTourStop) return;
        _seenTourStop = tour.currentStop;
        _selected = tour.currentStop;
    }

    private Outcome Select(int step)
    {
        if (Current() is not { } current || current.Text.IsRailTour) return new("PgUp/PgDn choose a stop of a stop tour", null);
        _selected = Math.Clamp(_selected + step, 0, current.Text.StopCount);
        return new($"current: {StopName(_selected)}", StopPose(_selected));
    }

    private (string Text, string What) AddStop(TourFileText file, Pose pose)
    {
        var text = file.InsertStop(_selected, pose);
        _selected++;
        return (text, StopName(_selected));
    }

    private (string Text, string What) DeleteStop(TourFileText file)
    {
        if (_selected == 0) throw new InvalidOperationException("the start cannot be removed; R gives it the present pose");
        var text = file.DeleteStop(_selected);
        var what = StopName(_selected);
        _selected = Math.Min(_selected, file.StopCount - 1);
        return (text, what);
    }

    private static (string Text, string What) AddRailPoint(TourFileText file, Vector3 at)
    {
        var rail = file.RailPoints();
        int after = InsertionPoint(rail, at, file.RailClosed);
        return (file.InsertRailPoint(after, at), $"rail point {after + 2}");
    }

    private (string Text, string What) AddPoint(TourFileText file, Pose pose)
    {
        var (center, size) = VolumeAtRail(pose.Position);
        var nearest = Nearest(file.PointPositions(), pose.Position);
        return (file.InsertPoint(nearest.Index, pose, center, size), $"point {nearest.Index + 2}");
    }

    private (string Text, string What) ReplaceNearest(TourFileText file, Pose pose)
    {
        var rail = Nearest(file.RailPoints(), pose.Position);
        var point = Nearest(file.PointPositions(), pose.Position);
        if (point.Index >= 0 && point.Distance <= rail.Distance)
        {
            var (center, size) = VolumeAtRail(pose.Position);
            return (file.ReplacePoint(point.Index, pose, center, size), $"point {point.Index + 1}");
        }
        if (rail.Index < 0) throw new InvalidOperationException("the rail has no points");
        return (file.ReplaceRailPoint(rail.Index, pose.Position), $"rail point {rail.Index + 1}");
    }

    private static (string Text, string What) DeleteNearest(TourFileText file, Vector3 at)
    {
        var rail = Nearest(file.RailPoints(), at);
        var point = Nearest(file.PointPositions(), at);
        if (point.Index >= 0 && point.Distance <= rail.Distance) return (file.DeletePoint(point.Index), $"point {point.Index + 1}");
        if (rail.Index < 0) throw new InvalidOperationException("the rail has no points");
        return (file.DeleteRailPoint(rail.Index), $"rail point {rail.Index + 1}");
    }

    /// <summary>
    /// A point's trigger volume: centred between the viewpoint and the nearest place on the rail, and large
    /// enough to hold both and the rail a volume's default size (at most a twelfth of the rail) further on,
    /// so the camera riding by enters it, as far as that keeps it clear of the other points' volumes.
    /// </summary>
    private (Vector3 Center, float Size) VolumeAtRail(Vector3 viewpoint)
    {
        float reach = DefaultVolumeMetres * _engine.UnitsPerMetre;
        var path = _engine.FindAll<BezierPath>().FirstOrDefault();
        if (path == null || path.Length <= 0f) return (Vector3.Zero, reach);
        // Round a small model the rail is short: a volume of 8 m would swallow its neighbours.
        reach = MathF.Min(reach, path.Length / 12f);
        var rail = NearestOnPath(path, viewpoint);
        var offset = (rail - viewpoint) / 2f;
        float span = MathF.Max(MathF.Abs(rail.X - viewpoint.X), MathF.Max(MathF.Abs(rail.Y - viewpoint.Y), MathF.Abs(rail.Z - viewpoint.Z)));
        // No larger than keeps it clear of the other points' volumes (their spheres round them): a camera
        // still inside one would never enter the other. It always holds the viewpoint and the rail.
        var middle = viewpoint + offset;
        float room = float.PositiveInfinity;
        foreach (var other in _engine.FindAll<PoInterest>())
            if (other.SceneObject.GetComponent<BoxCollider>() is { } box)
            {
                var scale = box.Transform.LossyScale;
                float radius = (box.size * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)))).Length() / 2f;
                room = MathF.Min(room, Vector3.Distance(middle, box.Transform.TransformPoint(box.center)) - radius);
            }
        return (offset, MathF.Max(span, MathF.Min(span + reach, 2f * room / MathF.Sqrt(3f))));
    }

    /// <summary>The place on the path nearest a point, sampled every hundredth of its length (enough for a volume's placing).</summary>
    public static Vector3 NearestOnPath(BezierPath path, Vector3 point)
    {
        float length = path.Length;
        var best = path.GetPointAtDistance(0f);
        for (int i = 1; i < 200; i++)
        {
            var p = path.GetPointAtDistance(length * i / 200f);
            if (Vector3.DistanceSquared(p, point) < Vector3.DistanceSquared(best, point)) best = p;
        }
        return best;
    }

    /// <summary>After which rail point a new one lengthens the rail least.</summary>
    private static int InsertionPoint(IReadOnlyList<Vector3> rail, Vector3 at, bool closed)
    {
        if (rail.Count == 0) return -1;
        int best = rail.Count - 1;
        float bestCost = closed ? Vector3.Distance(rail[^1], at) + Vector3.Distance(at, rail[0]) - Vector3.Distance(rail[^1], rail[0]) : Vector3.Distance(rail[^1], at);
        if (!closed && Vector3.Distance(at, rail[0]) < bestCost)
        {
            best = -1;
            bestCost = Vector3.Distance(at, rail[0]);
        }
        for (int i = 0; i + 1 < rail.Count; i++)
        {
            float cost = Vector3.Distance(rail[i], at) + Vector3.Distance(at, rail[i + 1]) - Vector3.Distance(rail[i], rail[i + 1]);
            if (cost < bestCost)
            {
                best = i;
                bestCost = cost;
            }
        }
        return best;
    }

    private static (int Index, float Distance) Nearest(IReadOnlyList<Vector3> points, Vector3 at)
    {
        int index = -1;
        float distance = float.PositiveInfinity;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.Distance(points[i], at);
            if (d < distance) (index, distance) = (i, d);
        }
        return (index, distance);
    }

    private Outcome Edit(string done, Func<TourFileText, (string Text, string What)> change)
    {
        if (Current() is not { } current) return new(CurrentProblem(), null);
        try
        {
            var (text, what) = change(current.Text);
            Write(current.Path, current.Text.Text, text);
            var problem = _reload();
            _reloaded = true;
            var line = $"{done} {what} in {current.Display}";
            _engine.Log.Info("author: " + line);
            return new(problem == null ? line : $"{line}; not reloaded: {problem} (Ctrl+Z takes it back)", null);
        }
        catch (InvalidOperationException ex)
        {
            return new("not written: " + ex.Message, null);
        }
        catch (IOException ex)
        {
            _engine.Log.Error($"author: could not write {current.Display}: {ex.Message}");
            return new($"could not write {current.Display}: {ex.Message}", null);
        }
    }

    private string Undo()
    {
        if (_undo.Count == 0) return "nothing to take back";
        var (file, before, after) = _undo.Peek();
        var display = Path.GetRelativePath(_contentDir, file);
        string now;
        try { now = File.ReadAllText(file); }
        catch (IOException ex) { return $"could not read {display}: {ex.Message}"; }
        // The author may have edited the file since: taking back the write would lose that work.
        if (now != after) return $"{display} changed since the last write; not taken back";
        _undo.Pop();
        try { WriteWhole(file, before); }
        catch (IOException ex) { return $"could not write {display}: {ex.Message}"; }
        var problem = _reload();
        _reloaded = true;
        _engine.Log.Info($"author: took back the last write to {display}");
        return problem == null ? $"took back the last write to {display}" : $"took back the last write; not reloaded: {problem}";
    }

    private void Write(string file, string before, string after)
    {
        WriteWhole(file, after);
        _undo.Push((file, before, after));
    }

    /// <summary>The whole text at once: written beside the file, then moved over it, so a reader never sees half a file.</summary>
    private static void WriteWhole(string file, string text)
    {
        var temporary = file + ".saving";
        File.WriteAllText(temporary, text);
        File.Move(temporary, file, overwrite: true);
    }

    private string OpenTexts(Vector3 at)
    {
        if (Current() is not { } current) return CurrentProblem();
        if (_textEditor == null) return "no text editor available";
        int point = Nearest(current.Text.PointPositions(), at).Index;
        var (path, display, line) = current.Text.IsRailTour
            ? (current.Path, current.Display, current.Text.LineOfPoint(point))
            : (current.Path, current.Display, current.Text.LineOfStop(_selected));
        // Texts kept in the language files under the card's key: open the first language file at them.
        var key = current.Text.IsRailTour ? current.Text.CardKey(point + 1, point: true) : current.Text.CardKey(_selected, point: false);
        if (key != null && LanguageLine(key) is { } found) (path, display, line) = found;
        try
        {
            _textEditor.Open(path, line);
            _engine.Log.Info($"author: opened {display}:{line}");
            return $"opened {display}:{line}";
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            _engine.Log.Error($"author: could not open a text editor: {ex.Message}");
            return $"could not open a text editor: {ex.Message}";
        }
    }

    /// <summary>The default language file's line of the first text under a card's key ("key.kicker", "key.title" …), or null.</summary>
    private (string Path, string Display, int Line)? LanguageLine(string key)
    {
        if (LanguageTable.Of(_engine) is not { } table || table.languageFile is not { File.Length: > 0 } file) return null;
        var lines = file.Text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].Contains($"key=\"{key}.", StringComparison.Ordinal) || lines[i].Contains($"key=\"{key}\"", StringComparison.Ordinal))
                return (SafePath.Combine(_contentDir, file.File), file.File, i + 1);
        return null;
    }

    private sealed record CurrentFile(string Path, string Display, TourFileText Text);

    /// <summary>The tour file of the scene on screen as it is on disk now; null when the scene is not a tour file or it cannot be read.</summary>
    private CurrentFile? Current()
    {
        if (SceneFile() is not { } relative || !relative.EndsWith(Names.Suffix, StringComparison.OrdinalIgnoreCase)) return null;
        var path = SafePath.Combine(_contentDir, relative);
        try { return new CurrentFile(path, relative, TourFileText.Parse(File.ReadAllText(path), relative)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException) { return null; }
    }

    private string CurrentProblem() =>
        SceneFile() is { } relative && relative.EndsWith(Names.Suffix, StringComparison.OrdinalIgnoreCase)
            ? $"{relative} cannot be read as a tour file; fix it first"
            : "this scene is not a tour file (*.tour.json): nothing to write";

    private string? SceneFile()
    {
        int index = _engine.Scenes.CurrentBuildIndex;
        try
        {
            var scenes = ContentPackage.Read(_contentDir).ScenePaths;
            return index >= 0 && index < scenes.Count ? scenes[index] : null;
        }
        catch (ContentException) { return null; }
    }

    private Pose? StopPose(int stop)
    {
        var tour = _engine.FindAll<TourCamera>().FirstOrDefault();
        return tour != null && stop < tour.stops.Length && tour.stops[stop] is { } clip ? StopClips.EndPose(clip) : null;
    }

    private static string StopName(int stop) => stop == 0 ? "the start" : $"stop {stop}";
}
