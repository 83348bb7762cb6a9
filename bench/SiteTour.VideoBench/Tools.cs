/*
 * Runs the benchmark's external programs to completion and times them, turning a non-zero exit
 * code into an exception that carries their error output.
 */
using System.Diagnostics;

namespace SiteTour.VideoBench;

internal static class Tools
{
    /// <summary>Runs a program with an argument list (no shell); returns its wall time.</summary>
    public static TimeSpan Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        // Drained before waiting: a child that fills the error pipe would otherwise block and
        // never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        clock.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
        return clock.Elapsed;
    }
}
