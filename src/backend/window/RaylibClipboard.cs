/*
 * Forwards clipboard writes to the window library, keeping no state.
 */
using Raylib_cs;
using SiteTour.Platform.Services;

namespace SiteTour.Backend.Window;

/// <summary>The window's clipboard.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <summary>
    /// Call only while the window is open.
    /// </summary>
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
