using SiteTour.Platform.Formats;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Content;

/// <summary>
/// A compact file that stands for a scene: the build list may name it like a scene file, and at load it
/// expands into the scene document a hand-written scene file would hold, which is then read like one.
/// Implementations are public classes with a parameterless constructor in a registered assembly.
/// </summary>
public interface ISceneFormat
{
    /// <summary>The end of the file names this format reads, e.g. ".tour.json".</summary>
    string Suffix { get; }

    /// <summary>
    /// The scene document {"name": ..., "objects": [...]}, or null when the file cannot stand for one (after
    /// reporting why). May run on a worker thread (a scene change expands the next scene during its fade),
    /// so it works from the file and the expansion alone.
    /// </summary>
    JsonSourceNode? Expand(JsonSourceNode file, SceneExpansion expansion);
}

/// <summary>
/// What an expander is given: its file, a place for problems and for the assets it writes. Both are kept
/// and take effect, in the order given, when the scene is built on the main thread.
/// </summary>
public sealed class SceneExpansion
{
    private readonly List<Action<SceneReadContext>> _steps = new();

    internal SceneExpansion(string file, float unitsPerMetre)
    {
        File = file;
        UnitsPerMetre = unitsPerMetre;
    }

    /// <summary>The file being expanded, relative to the content root.</summary>
    public string File { get; }

    /// <summary>The content's length units per metre (see <see cref="Core.World.UnitsPerMetre"/>): an expander's defaults in metres are multiplied by it.</summary>
    public float UnitsPerMetre { get; }

    /// <summary>A problem at a node of the file (or of a file it drew on).</summary>
    public void Report(JsonSourceNode node, string message) => _steps.Add(c => c.Report(node, message));

    /// <summary>
    /// Serves an asset built as a JSON document in its own file's form (a clip as an .anim.json document)
    /// for a resource path while this scene loads. Its nodes stand where the author wrote the values they
    /// come from, so a problem in it is reported there; one not tied to a line is reported at <paramref name="at"/>.
    /// </summary>
    public void Provide<T>(string resourcePath, JsonSourceNode document, JsonSourceNode at) where T : Asset
    {
        var file = File;
        _steps.Add(c =>
        {
            if (c.Resources.Provide(typeof(T), resourcePath, document, file) is not { } problem) return;
            if (problem.Line > 0) c.Report(problem.Report);
            else c.Report(at, problem.Message);
        });
    }

    /// <summary>Reports the problems and serves the assets, on the thread that builds the scene.</summary>
    internal void Apply(SceneReadContext context)
    {
        foreach (var step in _steps) step(context);
    }
}
