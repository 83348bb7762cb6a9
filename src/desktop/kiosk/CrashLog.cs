using SiteTour.Platform.Core;

namespace SiteTour.Desktop.Kiosk;

/// <summary>A kiosk that crashes says so in one line of its log before the process ends, so the supervisor's restart has a reason beside it.</summary>
public static class CrashLog
{
    public static void Attach(EngineLog log) =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var what = e.ExceptionObject is Exception ex ? $"{ex.GetType().Name}: {ex.Message}" : "an unknown failure";
            log.Error($"kiosk: the program crashed ({what}); it ends so that it is started again");
            log.Dispose();
        };
}
