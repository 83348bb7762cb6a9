using System.Runtime.InteropServices;

namespace SiteTour.Desktop.Hosting;

/// <summary>
/// The system asking the program to end (SIGTERM from a service manager's stop or a shutdown, SIGINT from
/// Ctrl+C): the run then ends after its frame like a closed window, so the last visitor events are written
/// and the visit is closed, instead of the process being cut off.
/// </summary>
public sealed class TerminationSignal : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public TerminationSignal()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)];
    }

    public bool Requested => _requested;

    private void Handle(PosixSignalContext context)
    {
        // A second signal while the first is being handled ends the process at once, as without this.
        if (_requested) return;
        context.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
