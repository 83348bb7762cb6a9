using SiteTour.App.Authoring;
using System.Reflection;
using SiteTour.App;
using SiteTour.Platform.Engine;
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

    /// <summary>
    /// Opens the package as the engine's scene source and resource root, in the package's length unit
    /// (said in the log unless <paramref name="quiet"/>); null, or why it failed.
    /// </summary>
    public static string? Open(Engine engine, string contentDir, bool quiet = false) => Open(engine, contentDir, ContentFiles.FromDisk(), quiet);

    /// <summary>The same, the package's files read through <paramref name="files"/> (those a validation kept).</summary>
    public static string? Open(Engine engine, string contentDir, ContentFiles files, bool quiet = false)
    {
        if (CheckFolder(contentDir) is { } problem) return problem;
        try
        {
            var package = ContentPackage.Read(contentDir, files);
            package.Mount(engine.Resources);
            var (unitsPerMetre, said) = ModelUnits.Find(package);
            engine.UseUnits(unitsPerMetre);
            if (said != null && !quiet) engine.Log.Info(said);
            return null;
        }
        catch (ContentException ex)
        {
            return ex.Report;
        }
    }

    /// <summary>Why a content folder cannot be opened at all (missing, or a file), or null.</summary>
    public static string? CheckFolder(string contentDir) =>
        Directory.Exists(contentDir) ? null
        : File.Exists(contentDir) ? $"content folder '{contentDir}' is a file; --content wants the folder that holds build.json"
        : $"content folder '{contentDir}' does not exist";

    /// <summary>Every problem of the package as "file:line: message"; empty when it is sound.</summary>
    public static IReadOnlyList<string> Validate(string contentDir) =>
        ContentValidator.Validate(contentDir, PackageChecks.Create(), ContentAssemblies());

    /// <summary>The same, reading every file through <paramref name="files"/>.</summary>
    public static IReadOnlyList<string> Validate(string contentDir, ContentFiles files) =>
        ContentValidator.Validate(contentDir, PackageChecks.Create(), files, ContentAssemblies());
}
