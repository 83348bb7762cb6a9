namespace SiteTour.Platform.Core;

/// <summary>
/// The engine log: one line per message, exactly the text the behaviour wrote. Engine errors are
/// prefixed "error: " and also go to standard error. Sinks: an optional file, an optional in-memory
/// capture (tests), optionally standard output.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly List<string>? _captured;
    private TextWriter? _file;

    public EngineLog(bool capture = false)
    {
        if (capture) _captured = new List<string>();
    }

    /// <summary>Every line written so far, when the log was created with capture on.</summary>
    public IReadOnlyList<string> Lines => _captured ?? (IReadOnlyList<string>)Array.Empty<string>();

    public bool EchoToStandardOutput { get; set; }


    public void WriteToFile(string path)
    {
        _file?.Dispose();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new StreamWriter(path, append: false) { AutoFlush = true, NewLine = "\n" };
    }

    public void Write(string message)
    {
        // A message is one line; embedded line breaks would split it for every reader of the log.
        if (message.Contains('\n') || message.Contains('\r'))
            message = message.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        _captured?.Add(message);
        _file?.WriteLine(message);
        if (EchoToStandardOutput) Console.Out.WriteLine(message);
    }

    /// <summary>An error of the engine itself (bad file, missing asset): logged with "error: " and sent to standard error.</summary>
    public void Error(string message)
    {
        var line = "error: " + message;
        Write(line);
        if (!EchoToStandardOutput) Console.Error.WriteLine(line);
    }

    /// <summary>A warning of the engine itself; logged with "warning: ".</summary>
    public void Warning(string message) => Write("warning: " + message);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
