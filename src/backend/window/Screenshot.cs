using Raylib_cs;

namespace SiteTour.Backend.Window;

/// <summary>Saves what has been drawn this frame as a PNG at any path ending in .png (call before the frame is shown).</summary>
public static class Screenshot
{
    /// <summary>True when the file was written.</summary>
    public static bool SaveWindow(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Flush queued 2D drawing so the read-back holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(image, full); }
        finally { Raylib.UnloadImage(image); }
    }
}
