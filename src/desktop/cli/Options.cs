using SiteTour.Backend.Rendering;
using SiteTour.Platform.Core;

namespace SiteTour.Desktop.Cli;

/// <summary>What the command line asked for. Null means "not given": the host picks the default.</summary>
public sealed record Options
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>True for <c>validate [DIR]</c>: check a content package instead of running it.</summary>
    public bool Validate { get; init; }

    /// <summary>For <c>inspect MODEL</c>: the glTF file whose nodes to list.</summary>
    public string? InspectModel { get; init; }

    /// <summary>For <c>import SCAN</c>: the scan file to turn into a multiresolution model.</summary>
    public string? ImportScan { get; init; }

    /// <summary>For <c>import</c>: the folder to write the model to (the scan's own folder when null).</summary>
    public string? ImportOut { get; init; }

    /// <summary>For <c>import</c>: the unit and up axis stated for the scan.</summary>
    public SiteTour.Platform.Scan.Import.ImportOptions Import { get; init; } = new();
    /// <summary>For <c>new MODEL [DIR]</c>: the model to build a package round.</summary>
    public string? NewModel { get; init; }

    /// <summary>For <c>new</c>: the folder to make (default: named after the model, in the working directory).</summary>
    public string? NewFolder { get; init; }

    /// <summary>For <c>new</c>: the model's unit (m, cm, mm, in, ft or metres per unit); null to guess it from its size.</summary>
    public string? NewUnit { get; init; }

    public bool Help { get; init; }

    /// <summary>For <c>report</c>: print the visitor statistics (and write them as HTML) instead of running.</summary>
    public ReportOptions? Report { get; init; }

    /// <summary>For <c>pin</c>: the operator PIN to turn into the hashed form a settings file keeps.</summary>
    public string? HashPin { get; init; }

    /// <summary>Locked-down kiosk mode (also "kiosk": true in the settings file next to the package).</summary>
    public bool Kiosk { get; init; }

    /// <summary>Record no visitor statistics this run.</summary>
    public bool NoStatistics { get; init; }

    /// <summary>The statistics database instead of the one in the user's data folder.</summary>
    public string? StatisticsDatabase { get; init; }

    /// <summary>Start in author mode: the pose finder has the camera (F2 toggles it in any window run).</summary>
    public bool Author { get; init; }

    /// <summary>Show frames a second and the work time per frame along the window's top edge.</summary>
    public bool ShowFps { get; init; }

    /// <summary>Reload the scene when a file of the content package changes.</summary>
    public bool Watch { get; init; }

    public string? ContentDir { get; init; }

    public int Scene { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public float? FixedDeltaTime { get; init; }

    public string? InputScript { get; init; }

    public string? LogFile { get; init; }

    /// <summary>The least level the log writes: --log-level, else SITETOUR_LOG_LEVEL, else info.</summary>
    public LogLevel? LogLevel { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>With <see cref="Screenshot"/>: save an equirectangular picture of the scene all about this point instead of the window.</summary>
    public System.Numerics.Vector3? PanoramaAt { get; init; }

    /// <summary>Anti-aliasing and shadows: auto (from the GL driver) unless given.</summary>
    public PictureSettings Picture { get; init; } = new();

    /// <summary>The language identifier to start in, instead of the one the content package sets.</summary>
    public int? Language { get; init; }

    /// <summary>The code ("LANG" of a language file, e.g. "de") of the language to start in, when given as a code.</summary>
    public string? LanguageCode { get; init; }

    /// <summary>The frame time the engine steps with: the given one, 1/60 headless, or null (measured wall time).</summary>
    public float? EffectiveFixedDeltaTime => FixedDeltaTime ?? (Headless ? HeadlessFrameTime : null);
}

/// <summary>What <c>sitetour report</c> reads and writes.</summary>
public sealed record ReportOptions
{
    /// <summary>A kiosk's statistics database; null reads the user's own (or the server's, with <see cref="Server"/>).</summary>
    public string? Database { get; init; }

    /// <summary>The fleet's PostgreSQL address, instead of a database file.</summary>
    public string? Server { get; init; }

    public DateOnly? Since { get; init; }

    public string? Html { get; init; }
}
