/*
 * Turns a command line into one action and its exit status. Parsing comes first; help, inspect,
 * new, report, pin and import then return before the log level variable is read or an engine is
 * created here. What remains settles the log level, finds the content package and either validates
 * it or builds an engine and hands it to the headless or the window host, whose status becomes the
 * process's. Problems that Main detects itself end in Fail.
 */
using SiteTour.Backend.Window;
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.Desktop.Kiosk;
using SiteTour.Desktop.Scaffold;

namespace SiteTour.Desktop;

/// <summary>The sitetour executable: parses the command line and runs the tour in a window, headless, or validates content.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null) return Fail(error!);
        if (options.Help)
        {
            Console.Out.WriteLine(HelpText.Text);
            return 0;
        }

        // Parse sets at most one of InspectModel, NewModel, Report, HashPin and ImportScan, so the
        // order of these tests decides nothing.
        if (options.InspectModel != null) return InspectCommand.Run(options.InspectModel);
        if (options.NewModel != null)
        {
            // The templates come with the program: look beside it before the working directory.
            var demo = ContentLocator.FindDemoPackage(AppContext.BaseDirectory, Environment.CurrentDirectory);
            return demo == null ? Fail("no demo package found next to the program to copy the templates from")
                : NewPackageCommand.Run(options.NewModel, options.NewFolder, options.NewUnit, demo);
        }
        if (options.Report != null) return ReportCommand.Run(options.Report, Console.Out, Console.Error);
        if (options.HashPin != null)
        {
            Console.Out.WriteLine($"\"operatorPin\": \"{OperatorPin.Hash(options.HashPin)}\"");
            return 0;
        }
        if (options.ImportScan != null) return ImportCommand.Run(options.ImportScan, options.ImportOut, options.Import);

        var (settled, levelError) = CommandLine.WithLogLevel(options, Environment.GetEnvironmentVariable(CommandLine.LogLevelVariable));
        if (settled == null) return Fail(levelError!);
        options = settled;

        // Checked before anything touches the window library: without an X server it crashes the process.
        if (!options.Validate && !options.Headless && !DisplayProbe.HasDisplay())
            return Fail("no display available (set DISPLAY or use --headless)");

        // The working directory is passed first here, the reverse of the call for new, and
        // --content overrides both.
        var contentDir = options.ContentDir ?? ContentLocator.FindDemoPackage(Environment.CurrentDirectory, AppContext.BaseDirectory);
        if (contentDir == null) return Fail("no content package found next to the program (use --content DIR)");
        if (options.Validate)
        {
            // The same mistake as in a run, the same exit status: no package to check is wrong usage.
            if (ContentBinding.CheckFolder(contentDir) is { } problem) return Fail(problem);
            return ValidateCommand.Run(contentDir);
        }

        var (settings, settingsProblem) = RunSettings.Load(contentDir);
        if (settings == null) return Fail(settingsProblem!);
        // --headless overrides a kiosk setting of the package. The parser has already refused
        // --kiosk with --headless, so kiosk is never true in a headless run.
        bool kiosk = options.Kiosk || (settings.Kiosk && !options.Headless);
        var (engine, openError) = EngineFactory.Create(options with { ContentDir = contentDir }, contentDir);
        if (engine == null) return Fail(openError!);
        // Leaving this block stops the statistics first, then disposes the termination signal and
        // last the engine, so Stop still gets an engine that is not disposed.
        using (engine)
        {
            if (kiosk) CrashLog.Attach(engine.Log);
            var statistics = StatisticsHost.Start(engine, options, settings, contentDir);
            using var termination = new TerminationSignal();
            try
            {
                Action? frameShown = statistics == null ? null : statistics.Health.FrameShown;
                // Outside kiosk mode the window host gets null instead of the settings.
                int status = options.Headless ? HeadlessHost.Run(engine, options, frameShown, termination)
                    : WindowHost.Run(engine, options, kiosk ? settings : null, frameShown, termination);
                if (termination.Requested) engine.Log.Info("stopped by the system's request to end");
                return status;
            }
            finally { StatisticsHost.Stop(engine, statistics); }
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("sitetour: " + message);
        // Wrong usage and a start that failed share this status.
        return 2;
    }
}
