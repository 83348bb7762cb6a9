using System.Diagnostics;
using SiteTour.Platform.Services;

namespace SiteTour.Backend.Links;

/// <summary>
/// Opens an address with the desktop's own handler: xdg-open on Linux, open on macOS. The address is
/// the program's only argument, passed without a shell, so nothing in it is interpreted as a command.
/// </summary>
public sealed class SystemOpener : ISystemOpener
{
    private readonly string _program;

    public SystemOpener() : this(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { }

    /// <summary>An opener that runs <paramref name="program"/> (found on the search path) with the address.</summary>
    public SystemOpener(string program) => _program = program;

    public void Open(string address)
    {
        var start = new ProcessStartInfo(_program) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        // A missing program throws here; the caller logs it.
        using var process = Process.Start(start);
    }
}
