using System.Globalization;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.App.Tour;

/// <summary>
/// How the tour names what visitors do for statistics: content names only, never what anyone typed.
/// A stop is "tour · number name" (the report splits at the dot and orders stops by their number).
/// </summary>
public static class VisitSubjects
{
    public static string Stop(Engine engine, int number, string name) =>
        string.Create(CultureInfo.InvariantCulture, $"{engine.Scenes.Current?.Name ?? "tour"} · {number:00} {name}");

    /// <summary>A carousel page by its title as shown, else by its object's name.</summary>
    public static string Page(SceneObject page)
    {
        foreach (var label in page.GetComponentsInChildren<TextLabel>())
            if (label.Name == "Title" && label.Text.Length > 0) return label.Text;
        return page.Name;
    }

    /// <summary>An opened text by its first words.</summary>
    public static string Opening(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int end = text.IndexOfAny(['\n', '.', '\r']);
        var first = end < 0 ? text : text[..end];
        return first.Length <= 40 ? first : first[..40] + "…";
    }
}
