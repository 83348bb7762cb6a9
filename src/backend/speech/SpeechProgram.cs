using System.Diagnostics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Services;

namespace SiteTour.Backend.Speech;

/// <summary>
/// Speech through the espeak-ng program. Each utterance is one process started with an argument list
/// (never through a shell) and fed its text on standard input; a new utterance stops the one still
/// speaking. Starting processes happens on a worker thread, so the frame loop never waits for it.
/// </summary>
public sealed class SpeechProgram : ISpeechOutput, IDisposable
{
    private readonly string _program;
    private readonly object _gate = new();
    private readonly Thread _worker;
    private (string Text, string? Voice)? _pending;
    private Process? _speaking;
    private bool _stopped;

    private SpeechProgram(string program)
    {
        _program = program;
        _worker = new Thread(Work) { IsBackground = true, Name = "speech" };
        _worker.Start();
    }

    /// <summary>
    /// Speech when espeak-ng is on the search path (<paramref name="searchPath"/>, by default PATH); otherwise
    /// null after one log line saying the focus is shown without it.
    /// </summary>
    public static SpeechProgram? TryCreate(EngineLog log, string? searchPath = null)
    {
        var program = FindOnPath("espeak-ng", searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "");
        if (program != null) return new SpeechProgram(program);
        log.Info("screen reader: espeak-ng is not installed; the focus is shown without speech");
        return null;
    }

    public void Speak(string text, string? voice)
    {
        lock (_gate)
        {
            _pending = (text, voice);
            Monitor.Pulse(_gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            (string Text, string? Voice) next;
            lock (_gate)
            {
                while (_pending == null && !_stopped) Monitor.Wait(_gate);
                if (_stopped) return;
                next = _pending!.Value;
                _pending = null;
            }
            StopSpeaking();
            Start(next.Text, next.Voice);
        }
    }

    private void Start(string text, string? voice)
    {
        var info = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (voice != null)
        {
            info.ArgumentList.Add("-v");
            info.ArgumentList.Add(voice);
        }
        // The text goes on standard input, so nothing in it can be read as an option.
        info.ArgumentList.Add("--stdin");
        try
        {
            var p = Process.Start(info);
            if (p == null) return;
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            _speaking = p;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // The program went away or could not take its text: this utterance is lost, the next one tries again.
        }
    }

    private void StopSpeaking()
    {
        var p = _speaking;
        _speaking = null;
        if (p == null) return;
        try { if (!p.HasExited) p.Kill(); }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    private static string? FindOnPath(string name, string searchPath)
    {
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.Pulse(_gate);
        }
        _worker.Join(1000);
        StopSpeaking();
    }
}
