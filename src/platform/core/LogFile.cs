using System.Text;

namespace SiteTour.Platform.Core;

/// <summary>
/// The log's file: one line per message. A regular file is rotated when it passes <see cref="RotateBytes"/>
/// (FILE becomes FILE.1, FILE.1 becomes FILE.2, the oldest is dropped: three files at most), so a kiosk
/// that runs for months keeps a bounded log. A write that fails (a full disk, a device that refuses) is
/// reported once on standard error and the file is left alone from then on; the run goes on.
/// </summary>
internal sealed class LogFile : IDisposable
{
    /// <summary>Size at which the file is rotated.</summary>
    public const long RotateBytes = 10L << 20;

    /// <summary>Files kept: the current one and this many older ones.</summary>
    public const int OlderFilesKept = 2;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly string _path;
    private readonly long _rotateBytes;
    private StreamWriter? _writer;
    private bool _rotates;
    private long _bytes;

    /// <summary>Opens (and empties) the file; throws when it cannot be opened for writing.</summary>
    public LogFile(string path, long rotateBytes = RotateBytes)
    {
        _path = Path.GetFullPath(path);
        _rotateBytes = rotateBytes;
        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Open();
    }

    /// <summary>Set once a write has failed; nothing is written after that.</summary>
    public bool Failed { get; private set; }

    public void WriteLine(string line)
    {
        if (_writer == null) return;
        try
        {
            _writer.Write(line);
            _writer.Write('\n');
            _writer.Flush();
            _bytes += Utf8.GetByteCount(line) + 1;
            if (_rotates && _bytes >= _rotateBytes) Rotate();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failed = true;
            Close();
            try { Console.Error.WriteLine($"sitetour: cannot write the log file '{_path}': {ex.Message}; the run goes on without it"); }
            catch (IOException) { }
        }
    }

    private void Open()
    {
        var stream = new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read);
        // Only a plain file is rotated: a device or a pipe given as the log is written as it is.
        _rotates = stream.CanSeek;
        _writer = new StreamWriter(stream, Utf8) { AutoFlush = false };
        _bytes = 0;
    }

    private void Rotate()
    {
        Close();
        for (int i = OlderFilesKept; i >= 1; i--)
        {
            var from = i == 1 ? _path : $"{_path}.{i - 1}";
            if (File.Exists(from)) File.Move(from, $"{_path}.{i}", overwrite: true);
        }
        Open();
    }

    private void Close()
    {
        try { _writer?.Dispose(); }
        catch (IOException) { }
        _writer = null;
    }

    public void Dispose() => Close();
}
