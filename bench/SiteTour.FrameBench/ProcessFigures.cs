using System.Diagnostics;
using System.Globalization;

namespace SiteTour.FrameBench;

/// <summary>Figures a measuring process reads about itself.</summary>
internal static class ProcessFigures
{
    /// <summary>Seconds since this process started.</summary>
    public static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    /// <summary>The process's peak resident memory so far, in megabytes (the kernel's high-water mark).</summary>
    public static double PeakMegabytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }

    public static double PeakMegabytes() => PeakMegabytes(Environment.ProcessId);
}
