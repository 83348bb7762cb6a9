using System.Reflection;
using SiteTour.App;
using SiteTour.Platform;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;

namespace SiteTour.Desktop.Hosting;

/// <summary>Connects an engine to a content package folder and checks packages for the validate command.</summary>
public static class ContentBinding
{
    /// <summary>The assemblies whose component types scene files may name: the engine's and the application's.</summary>
    public static Assembly[] ContentAssemblies() =>
        new[] { typeof(Engine).Assembly, AppTypes.Assembly };

    /// <summary>Opens the package as the engine's scene source and resource root; null, or why it failed.</summary>
    public static string? Open(Engine engine, string contentDir)
    {
        if (!Directory.Exists(contentDir)) return $"content folder '{contentDir}' does not exist";
        try
        {
            ContentPackage.Open(engine.Resources, contentDir);
            return null;
        }
        catch (ContentException ex)
        {
            return ex.Report;
        }
    }

    /// <summary>Every problem of the package as "file:line: message"; empty when it is sound.</summary>
    public static IReadOnlyList<string> Validate(string contentDir) =>
        ContentValidator.Validate(contentDir, ContentAssemblies());
}
