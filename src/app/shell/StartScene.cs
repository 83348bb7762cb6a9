using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>Starts a scene's intro video on request.</summary>
public class StartScene : Behaviour
{
    public IPlayableVideo? triggerItem;

    [ContentName("triggerStart")]
    public void TriggerStart() => triggerItem?.Play();
}
