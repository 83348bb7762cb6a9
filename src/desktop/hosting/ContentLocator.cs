namespace SiteTour.Desktop.Hosting;

/// <summary>Finds the demo content package when --content is not given.</summary>
public static class ContentLocator
{
    /// <summary>
    /// The first "content" folder holding a build.json found walking up from the working directory,
    /// then from the executable's folder; null when there is none.
    /// </summary>
    public static string? FindDemoPackage(string workingDirectory, string executableDirectory)
    {
        foreach (var start in new[] { workingDirectory, executableDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
            }
        return null;
    }
}
