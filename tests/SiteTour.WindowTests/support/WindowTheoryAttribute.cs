namespace SiteTour.WindowTests.Support;

/// <summary>A table of cases that open a real window; skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool needsXdotool = false)
    {
        if (!Display.Available) Skip = Display.NoDisplayReason;
        else if (needsXdotool && !Display.XdotoolAvailable) Skip = "xdotool is not installed (bash .ci/run installs it)";
    }
}
