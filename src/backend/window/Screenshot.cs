using Raylib_cs;

namespace SiteTour.Backend.Window;

/// <summary>Saves what has been drawn this frame as a PNG at any path ending in .png (call before the frame is shown).</summary>
public static class Screenshot
{
    /// <summary>Writes the picture whole (<see cref="WholeFile"/>); throws <see cref="IOException"/> when it could not be encoded or written.</summary>
    public static void SaveWindow(string path)
    {
        // Flush queued 2D drawing so the read-back holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try { WholeFile.Write(path, Png.Encode(image)); }
        finally { Raylib.UnloadImage(image); }
    }
}
