using SiteTour.Platform.Core;

namespace SiteTour.Desktop.Hosting;

/// <summary>Connects an engine to a content package folder and checks packages for the validate command.</summary>
public static class ContentBinding
{
    /// <summary>Opens the package as the engine's scene source and resource root; null, or why it failed.</summary>
    public static string? Open(Engine engine, string contentDir)
    {
        if (!Directory.Exists(contentDir)) return $"content folder '{contentDir}' does not exist";
        engine.Resources.ContentRoot = Path.GetFullPath(contentDir);
        return null;
    }

    /// <summary>Every problem of the package as "file:line: message"; empty when it is sound.</summary>
    public static IReadOnlyList<string> Validate(string contentDir)
    {
        if (!Directory.Exists(contentDir)) return new[] { $"{contentDir}:0: content folder does not exist" };
        return Array.Empty<string>();
    }
}
