namespace SiteTour.Platform.Services;

/// <summary>What a distance beyond either end of a path means.</summary>
public enum EndMode
{
    /// <summary>Wraps around the path's length (negative distances count back from the end).</summary>
    Loop,
    /// <summary>Runs back and forth: past the end the distance counts back towards the start.</summary>
    Reverse,
    /// <summary>Holds at the nearer end.</summary>
    Stop,
}
