using SiteTour.Platform.Core;

namespace SiteTour.App.Tour;

/// <summary>Writes a line to the log each time it is enabled.</summary>
[ContentName("resetAnimation")]
public class ResetAnimation : Behaviour
{
    protected override void OnEnable() => Log("PrintOnEnable: script was enabled");
}
