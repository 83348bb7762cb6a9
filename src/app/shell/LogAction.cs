using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>A control-binding target that writes its argument to the log; placeholder buttons use it until their feature exists.</summary>
public sealed class LogAction : Behaviour
{
    /// <summary>Writes the message as one log line.</summary>
    public void Write(string message) => Engine.Log.Write(message);
}
