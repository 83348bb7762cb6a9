using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SiteTour.Backend.Audio;

/// <summary>
/// The ALSA library prints every failed probe for a sound card straight to standard error, a dozen lines on
/// a machine without one. Its error printer is replaced by a silent one before the device is opened; the
/// media system's one log line ("no audio device") says it instead.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    // The handler ALSA calls is variadic in C; this one takes the fixed arguments and ignores them all.
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    /// <summary>Silences ALSA's printer where the library is there (Linux); elsewhere nothing happens.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetHandler(&Ignore);
        }
        catch (DllNotFoundException) { /* no ALSA: nothing to silence */ }
        catch (EntryPointNotFoundException) { }
    }
}
