namespace SiteTour.Fuzz;

internal static class RepositoryRoot
{
    /// <summary>The checkout holding this build: the first folder above the program (or the working folder) with SiteTour.sln.</summary>
    public static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "SiteTour.sln"))) return dir.FullName;
        throw new InvalidOperationException("SiteTour.sln not found above " + AppContext.BaseDirectory);
    }
}
