namespace SiteTour.Platform.Core;

/// <summary>
/// The engine log: one line per message, exactly the text the behaviour wrote. Engine errors are
/// prefixed "error: " and also go to standard error. <see cref="Level"/> says which lines are written:
/// behaviours' lines (<see cref="Write"/>) at trace, engine notices (<see cref="Info"/>) at info and
/// below, then warnings, then errors; warnings and errors are counted at every level. Sinks: an optional file (see <see cref="LogFile"/>),
/// an optional in-memory capture (tests), optionally standard output.
/// An engine error or warning written again and again (a broken asset polled every frame) is written
/// once; the repeats are counted and written as one line "… (repeated N times)" when a different
/// engine line comes, every <see cref="RepeatsPerSummary"/> repeats, and when the log closes. Lines
/// that behaviours write are never collapsed. Lines may come from worker threads (an asset loaded ahead),
/// so every write takes the log's lock.
/// </summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>A repeated engine line is summed up at least this often (ten seconds of frames at 60 a second).</summary>
    public const int RepeatsPerSummary = 600;

    private readonly object _lock = new();
    private readonly List<string>? _captured;
    private LogFile? _file;
    private string? _lastEngineLine;
    private bool _lastWasError;
    private int _repeats;

    public EngineLog(bool capture = false)
    {
        if (capture) _captured = new List<string>();
    }

    /// <summary>Every line written so far, when the log was created with capture on.</summary>
    public IReadOnlyList<string> Lines => _captured ?? (IReadOnlyList<string>)Array.Empty<string>();

    public bool EchoToStandardOutput { get; set; }

    /// <summary>The least level written; everything unless set (the executable starts at info).</summary>
    public LogLevel Level { get; set; } = LogLevel.Trace;

    /// <summary>Whether behaviours' lines are written: a line built every frame is built only then.</summary>
    public bool Traces => Level == LogLevel.Trace;

    /// <summary>Engine errors and warnings so far, repeats included.</summary>
    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    /// <summary>Writes the log to a file from now on; throws (IOException and the like) when it cannot be opened.</summary>
    public void WriteToFile(string path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = new LogFile(path);
        }
    }

    /// <summary>A line a behaviour writes about what it does; written at trace only.</summary>
    public void Write(string message)
    {
        if (Level > LogLevel.Trace) return;
        message = OneLine(message);
        lock (_lock) Emit(message, toStandardError: false);
    }

    /// <summary>A notice of the engine or the host (what is in force, what was saved); written at info and trace.</summary>
    public void Info(string message)
    {
        if (Level > LogLevel.Info) return;
        lock (_lock) Emit(OneLine(message), toStandardError: false);
    }

    /// <summary>An error of the engine itself (bad file, missing asset): logged with "error: " and sent to standard error.</summary>
    public void Error(string message)
    {
        lock (_lock)
        {
            ErrorCount++;
            EngineLine("error: " + OneLine(message), isError: true);
        }
    }

    /// <summary>A warning of the engine itself; logged with "warning: ".</summary>
    public void Warning(string message)
    {
        lock (_lock)
        {
            WarningCount++;
            if (Level <= LogLevel.Warning) EngineLine("warning: " + OneLine(message), isError: false);
        }
    }

    private void EngineLine(string line, bool isError)
    {
        if (line == _lastEngineLine)
        {
            if (++_repeats >= RepeatsPerSummary) WriteRepeats();
            return;
        }
        WriteRepeats();
        _lastEngineLine = line;
        _lastWasError = isError;
        Emit(line, isError);
    }

    private void WriteRepeats()
    {
        if (_repeats == 0) return;
        Emit($"{_lastEngineLine} (repeated {_repeats} times)", _lastWasError);
        _repeats = 0;
    }

    private void Emit(string line, bool toStandardError)
    {
        _captured?.Add(line);
        _file?.WriteLine(line);
        if (EchoToStandardOutput) Console.Out.WriteLine(line);
        else if (toStandardError) Console.Error.WriteLine(line);
    }

    // A message is one line of text: embedded line breaks would split it for every reader of the log, and
    // other control characters (a NUL quoted from a file) make tools take the log for a binary file; they
    // are written as \u0000.
    private static string OneLine(string message)
    {
        if (!message.AsSpan().ContainsAnyInRange('\0', '\u001f') && !message.Contains('\u007f')) return message;
        var line = new System.Text.StringBuilder(message.Length + 16);
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') continue;
            if (c is '\n' or '\r') line.Append(' ');
            else if (c == '\t' || !char.IsControl(c)) line.Append(c);
            else line.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return line.ToString();
    }

    public void Dispose()
    {
        lock (_lock)
        {
            WriteRepeats();
            _file?.Dispose();
            _file = null;
        }
    }
}
