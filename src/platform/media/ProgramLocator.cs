namespace SiteTour.Platform.Media;

/// <summary>Finds an installed program by its fixed name in the directories of the PATH.</summary>
public static class ProgramLocator
{
    /// <summary>The full path of an executable file called <paramref name="name"/> on the PATH, or null.</summary>
    public static string? Find(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        string[] names = OperatingSystem.IsWindows() ? new[] { name + ".exe" } : new[] { name };
        foreach (var dir in path.Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Only absolute directories: a relative PATH entry would depend on the working directory.
            if (!System.IO.Path.IsPathRooted(dir)) continue;
            foreach (var n in names)
            {
                var candidate = System.IO.Path.Combine(dir, n);
                if (File.Exists(candidate) && (OperatingSystem.IsWindows() || IsExecutable(candidate))) return candidate;
            }
        }
        return null;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool IsExecutable(string file) =>
        (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
}
