namespace SiteTour.App.Shell;

/// <summary>
/// The slide carousel as a scene change asks it: whether a carousel is open. The carousel's page scroller
/// provides it; a scene change is refused while it says true.
/// </summary>
public interface ICarouselOpen
{
    bool CheckOpen();
}

/// <summary>
/// The "onboarding is done" flag of a scene's content carousel controller: the onboarding overlay sets it
/// when dismissed, and scene changes away from home wait for it.
/// </summary>
public interface ISceneReady
{
    bool GetSceneReady();

    void SetSceneReady(bool ready);
}

/// <summary>A video the shell can start (the intro film of a scene).</summary>
public interface IPlayableVideo
{
    void Play();
}
