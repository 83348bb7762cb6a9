using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>
/// A scene file's document, parsed and, for a compact format, expanded: work that needs no engine state,
/// so a scene change can do it on a worker thread while its fade plays. What the expansion reported and
/// provided takes effect when the scene is built.
/// </summary>
internal sealed record SceneDocument(JsonSourceNode? Root, string? ParseProblem, SceneExpansion? Expansion)
{
    /// <param name="unitsPerMetre">The world's length unit, for an expander's defaults in metres.</param>
    public static SceneDocument From(string text, string file, ISceneFormat? format, float unitsPerMetre)
    {
        JsonSourceNode root;
        try { root = JsonSourceParser.Parse(text, file, format != null ? JsonSyntax.CommentsAndTrailingCommas : JsonSyntax.Strict); }
        catch (ContentException ex) { return new SceneDocument(null, ex.Report, null); }
        if (format == null) return new SceneDocument(root, null, null);
        var expansion = new SceneExpansion(file, unitsPerMetre);
        return new SceneDocument(format.Expand(root, expansion), null, expansion);
    }
}
