using SiteTour.Platform.Core;

namespace SiteTour.App.Tour;

/// <summary>Writes a line to the log each time it is enabled.</summary>
public class resetAnimation : Behaviour
{
    protected override void OnEnable() => Log("PrintOnEnable: script was enabled");
}
