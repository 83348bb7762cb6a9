using System.Diagnostics;
using SiteTour.App.Authoring;

namespace SiteTour.Desktop.Hosting;

/// <summary>
/// The author's editor: $VISUAL, else $EDITOR, else the desktop's handler (xdg-open, open on macOS). The
/// variable may hold a program and its own options ("code --wait"); it is split on spaces and run without
/// a shell, with the file as one more argument, so nothing in a file name or the variable runs as a command.
/// Editors known to take a line are opened at it.
/// </summary>
public sealed class SystemTextEditor : ITextEditor
{
    private readonly Func<string, string?> _environment;

    public SystemTextEditor() : this(Environment.GetEnvironmentVariable) { }

    public SystemTextEditor(Func<string, string?> environment) => _environment = environment;

    public void Open(string file, int line)
    {
        using var process = Process.Start(StartInfo(file, line)) ?? throw new InvalidOperationException("the editor did not start");
    }

    /// <summary>The program and arguments that open the file at the line.</summary>
    public ProcessStartInfo StartInfo(string file, int line)
    {
        // A file name starting with '-' would read as an option; the full path never does.
        file = Path.GetFullPath(file);
        var command = _environment("VISUAL") is { Length: > 0 } visual ? visual : _environment("EDITOR");
        var words = (command ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0)
        {
            var opener = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            opener.ArgumentList.Add(file);
            return opener;
        }
        var start = new ProcessStartInfo(words[0]) { UseShellExecute = false };
        foreach (var word in words.Skip(1)) start.ArgumentList.Add(word);
        var name = Path.GetFileNameWithoutExtension(words[0]);
        if (line >= 1 && name is "code" or "codium" or "code-insiders")
        {
            start.ArgumentList.Add("--goto");
            start.ArgumentList.Add($"{file}:{line}");
            return start;
        }
        if (line >= 1 && name is "vi" or "vim" or "nvim" or "nano" or "emacs" or "emacsclient" or "micro" or "kak" or "gedit" or "kate" or "joe" or "mcedit")
            start.ArgumentList.Add($"+{line}");
        start.ArgumentList.Add(file);
        return start;
    }
}
