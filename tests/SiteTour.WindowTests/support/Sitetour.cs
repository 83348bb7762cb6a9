using System.Diagnostics;
using System.Text;

namespace SiteTour.WindowTests.Support;

/// <summary>Runs the built sitetour executable as a separate process, the way a user or a script does.</summary>
public static class Sitetour
{
    /// <summary>Long enough for any run in these tests; only guards against a hung process.</summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(120);

    public static string RepoRoot { get; } = FindRepoRoot();

    public static string DemoContent => Path.Combine(RepoRoot, "content");

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>Runs to completion. <paramref name="withDisplay"/> false removes DISPLAY from its environment.</summary>
    public static Result Run(IEnumerable<string> args, bool withDisplay = true)
    {
        using var process = Start(args, withDisplay, out var stdout, out var stderr);
        if (!process.WaitForExit(Deadline))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"sitetour {string.Join(' ', args)} did not finish");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    private static readonly string DataHome = Directory.CreateTempSubdirectory("sitetour-data-").FullName;

    /// <summary>Starts without waiting; the caller ends it.</summary>
    public static Process Start(IEnumerable<string> args, bool withDisplay, out StringBuilder stdout, out StringBuilder stderr)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoRoot,
        };
        psi.ArgumentList.Add(ExecutablePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) psi.Environment.Remove("DISPLAY");
        // The tests read what behaviours do; a test of another level passes --log-level, which wins.
        psi.Environment["SITETOUR_LOG_LEVEL"] = "trace";
        // Visits these runs record go to a folder of the test run's own, not the user's statistics.
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        var process = new Process { StartInfo = psi };
        var o = new StringBuilder();
        var e = new StringBuilder();
        process.OutputDataReceived += (_, ev) => { if (ev.Data != null) lock (o) o.AppendLine(ev.Data); };
        process.ErrorDataReceived += (_, ev) => { if (ev.Data != null) lock (e) e.AppendLine(ev.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        stdout = o;
        stderr = e;
        return process;
    }

    /// <summary>The executable built with the same configuration as these tests.</summary>
    public static string ExecutablePath()
    {
        // This assembly lives in tests/SiteTour.WindowTests/bin/CONFIG/TFM/.
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfmDir.Parent!.Name;
        var path = Path.Combine(RepoRoot, "src", "desktop", "bin", config, tfmDir.Name, "sitetour.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("build the solution first: sitetour.dll not found", path);
        return path;
    }

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SiteTour.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("SiteTour.sln not found above " + AppContext.BaseDirectory);
    }
}
