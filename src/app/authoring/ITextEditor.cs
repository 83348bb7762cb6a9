namespace SiteTour.App.Authoring;

/// <summary>Opens a file in the author's text editor at a line (the system's editor, supplied by the host).</summary>
public interface ITextEditor
{
    /// <summary>Starts the editor and returns at once; a line below 1 opens the file at its top. Throws when no editor could be started.</summary>
    void Open(string file, int line);
}
