using SiteTour.Platform.Engine;

namespace SiteTour.Desktop.Hosting;

/// <summary>The validate command: lists every problem of a content package, one per line.</summary>
public static class ValidateCommand
{
    /// <summary>Exit status 1 when problems were found, 0 after printing "content OK".</summary>
    public static int Run(string contentDir)
    {
        var all = ContentBinding.Validate(contentDir);
        foreach (var p in all) Console.Out.WriteLine(p);
        int warnings = all.Count(IPackageCheck.IsWarning), problems = all.Count - warnings;
        var warned = warnings == 0 ? "" : $"{warnings} warning{(warnings == 1 ? "" : "s")}";
        if (problems > 0)
        {
            Console.Error.WriteLine($"sitetour: {problems} problem{(problems == 1 ? "" : "s")}{(warned.Length > 0 ? ", " + warned : "")} in {contentDir}");
            return 1;
        }
        // Warnings leave the package loadable: worth fixing, but the run shows it.
        Console.Out.WriteLine(warned.Length == 0 ? "content OK" : $"content OK, {warned}");
        return 0;
    }
}
