using System.Diagnostics;

namespace SiteTour.WindowTests.Support;

/// <summary>Whether window tests can run here: an X display (a real one or the virtual screen CI starts) and xdotool.</summary>
public static class Display
{
    public const string NoDisplayReason = "no X display: window tests run under a virtual screen (bash .ci/run, or xvfb-run -a dotnet test)";

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool XdotoolAvailable { get; } = OnPath("xdotool");

    /// <summary>ImageMagick's import, which reads a window's pixels as the X server shows them.</summary>
    public static bool ImportAvailable { get; } = OnPath("import");

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>Runs xdotool and returns its standard output; throws when it fails.</summary>
    public static string Xdotool(params string[] args) => Tool("xdotool", args);

    /// <summary>The window's pixels now, as a picture (while the program runs, unlike --screenshot at its end).</summary>
    public static Picture Grab(string window, string pngPath)
    {
        Tool("import", "-window", window, pngPath);
        return Picture.Load(pngPath);
    }

    private static string Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException(tool + " " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {error}");
        return output;
    }
}
