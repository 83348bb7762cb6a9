namespace SiteTour.Platform.Core;

/// <summary>
/// How much the log says, from everything to errors only. A level writes its own lines and those of the
/// levels after it.
/// </summary>
public enum LogLevel
{
    /// <summary>What behaviours say they do, frame by frame: the whole story of a run.</summary>
    Trace,

    /// <summary>Notices of the engine and the host: the picture in force, reloads, saved screenshots.</summary>
    Info,

    Warning,

    Error,
}
