using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>
/// Shows the onboarding overlay on its object once per visitor: when the scene starts again (back at
/// home) after the visitor dismissed it, the overlay stays away. Needs a <see cref="VisitorSession"/>;
/// without one the overlay shows every time, as authored.
/// </summary>
[ContentName("onboardingOnce")]
public class OnboardingOnce : Behaviour
{
    private VisitorSession? _session;
    private Animator? _overlay;

    protected override void Start()
    {
        _session = VisitorSession.Of(Engine);
        _overlay = GetComponent<Animator>();
        if (_session is { onboardingSeen: true }) SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        // Dismissed: the overlay's animator has been told to hide it.
        if (_session != null && _overlay != null && !_overlay.GetBool("isVisible")) _session.onboardingSeen = true;
    }
}
