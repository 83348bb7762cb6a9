namespace SiteTour.WindowTests.Support;

/// <summary>
/// A test that opens a real window. Without a display (or without xdotool, where the test drives the
/// window with it) it is skipped when the tests are found, so the reason shows in the default test output.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false, bool needsGrab = false)
    {
        if (!Display.Available) Skip = Display.NoDisplayReason;
        else if (needsXdotool && !Display.XdotoolAvailable) Skip = "xdotool is not installed (bash .ci/run installs it)";
        else if (needsGrab && !Display.ImportAvailable) Skip = "ImageMagick's import is not installed (it reads the window's pixels mid-run)";
    }
}
