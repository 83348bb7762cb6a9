using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Kiosk;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Statistics;

namespace SiteTour.Desktop.Hosting;

/// <summary>Starts a run's visitor statistics unless the command line, the settings or the package turn them off.</summary>
public static class StatisticsHost
{
    /// <summary>The recorder wired to the engine's visit log, or null when statistics are off or cannot be used (said in the log).</summary>
    public static StatisticsRecorder? Start(Engine engine, Options options, RunSettings settings, string contentDir)
    {
        if (options.NoStatistics || !settings.Statistics) return null;
        ContentPackage package;
        try { package = ContentPackage.Read(contentDir); }
        catch (SiteTour.Platform.Formats.ContentException) { return null; }
        if (!package.RecordsStatistics) return null;
        var recorder = StatisticsRecorder.Start(new StatisticsSettings
        {
            DatabasePath = options.StatisticsDatabase ?? settings.StatisticsDatabase ?? StatisticsSettings.DefaultDatabasePath(),
            Package = package.Name,
            PackageVersion = package.Version,
            KioskId = settings.KioskId,
            RetentionDays = settings.RetentionDays,
            Server = settings.StatisticsServer,
        }, engine.Log.Warning);
        if (recorder == null) return null;
        recorder.Health.ErrorCount = () => engine.Log.ErrorCount;
        engine.Visits.Sink = recorder.Sink;
        return recorder;
    }

    /// <summary>The end of a run: open visits are closed and everything is committed.</summary>
    public static void Stop(Engine engine, StatisticsRecorder? recorder)
    {
        if (recorder == null) return;
        engine.Visits.Close();
        engine.Visits.Sink = null;
        recorder.Dispose();
    }
}
