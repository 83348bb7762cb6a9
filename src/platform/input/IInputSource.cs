namespace SiteTour.Platform.Input;

/// <summary>Feeds one frame of raw input (the window backend, or a script) into the engine's input model.</summary>
public interface IInputSource
{
    /// <summary>Reports everything that happened since the last poll, in order, through the writer.</summary>
    void Poll(InputFrameWriter frame, float gameTime);
}
