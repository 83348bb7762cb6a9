using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Engine;

/// <summary>
/// A check that validate runs over the scenes of a package, for what no single component can see: a text
/// key against every language file of the package, a trigger volume against the rail, a model against
/// the camera's reach. Each problem is "file:line: json-path: message"; a message that starts with
/// <see cref="Warning"/> is worth fixing but keeps the package loadable.
/// </summary>
public interface IPackageCheck
{
    public const string Warning = "warning: ";

    /// <summary>After a scene is built (no behaviour has run): its engine, and every component its files made with the node it was written at.</summary>
    void SceneBuilt(Engine engine, IReadOnlyList<(Component Component, JsonSourceNode Node)> authored);

    /// <summary>After the last scene: what was found.</summary>
    IEnumerable<string> Problems();

    /// <summary>A problem at a node, as validate lists it.</summary>
    public static string At(JsonSourceNode node, string message) => ProblemText.Cap($"{node.File}:{node.Line}: {node.Path}: {message}");

    /// <summary>Whether a problem line is a warning (the package still loads).</summary>
    public static bool IsWarning(string problem)
    {
        // "file:line: path: warning: ..." - the path never holds ": ".
        var parts = problem.Split(": ", 3);
        return parts.Length == 3 && parts[2].StartsWith(Warning, StringComparison.Ordinal);
    }
}
