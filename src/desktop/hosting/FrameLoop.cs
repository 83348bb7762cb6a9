namespace SiteTour.Desktop.Hosting;

/// <summary>The frame count both hosts run by: the number of frames asked for (--frames), or until a frame says stop.</summary>
public static class FrameLoop
{
    /// <summary>
    /// Calls <paramref name="frame"/> once a frame with whether it is the last counted one, until it
    /// returns false or the count is reached. Without a count the loop runs until a frame stops it.
    /// </summary>
    public static void Run(int? frames, Func<bool, bool> frame)
    {
        for (long i = 0; frames is not int n || i < n; i++)
            if (!frame(frames is int count && i == count - 1)) return;
    }
}
