using System.Diagnostics;
using System.Globalization;

namespace SiteTour.Platform.Media;

/// <summary>
/// Reads frames of any format ffmpeg knows through a pipe of raw RGBA frames. The pipe runs forward
/// only: a frame behind the pipe's position, or far ahead of it, restarts ffmpeg at that time.
/// </summary>
internal sealed class PipeFrameReader : IFrameReader
{
    private readonly string _ffmpeg;
    private readonly string _file;
    private readonly VideoContainer _container;
    private readonly double _fps;
    private Process? _process;
    private Stream? _frames;
    private long _position;
    private byte[]? _skip;

    public PipeFrameReader(string ffmpeg, string file, VideoContainer container, double fps)
    {
        _ffmpeg = ffmpeg;
        _file = file;
        _container = container;
        _fps = fps;
    }

    /// <summary>A file named so ffmpeg never reads it as an option or another protocol.</summary>
    public static string FileArgument(string path) => "file:" + System.IO.Path.GetFullPath(path);

    public string? Read(long index, byte[] rgba)
    {
        if (_process == null || index < _position || index - _position > _fps * 2) Restart(index);
        while (_position < index)
        {
            _skip ??= new byte[rgba.Length];
            if (!ReadFrame(_skip)) return "ffmpeg stopped before the frame";
        }
        return ReadFrame(rgba) ? null : "ffmpeg stopped before the frame";
    }

    private bool ReadFrame(byte[] into)
    {
        try
        {
            _frames!.ReadExactly(into);
            _position++;
            return true;
        }
        catch (EndOfStreamException) { return false; }
        catch (IOException) { return false; }
    }

    private void Restart(long index)
    {
        Close();
        var start = new ProcessStartInfo(_ffmpeg)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-ss", (index / _fps).ToString("0.######", CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        foreach (var a in _container.Arguments()) start.ArgumentList.Add(a);
        foreach (var a in new[] { "-i", FileArgument(_file), "-f", "rawvideo", "-pix_fmt", "rgba", "-an", "-sn", "-" }) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new IOException("ffmpeg could not be started");
        _process.StandardInput.Close();
        // Drained so a chatty ffmpeg never blocks on a full error pipe.
        _process.ErrorDataReceived += static (_, _) => { };
        _process.BeginErrorReadLine();
        _frames = _process.StandardOutput.BaseStream;
        _position = index;
    }

    private void Close()
    {
        if (_process == null) return;
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.WaitForExit(2000);
        _process.Dispose();
        _process = null;
        _frames = null;
    }

    public void Dispose() => Close();
}
