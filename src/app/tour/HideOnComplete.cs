using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;

namespace SiteTour.App.Tour;

/// <summary>On a panel's hide state: when the state ends with the panel still hidden, deactivates the panel's object.</summary>
[ContentName("hideOnComplete")]
public class HideOnComplete : StateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!animator.GetBool("isVisible")) animator.SceneObject.SetActive(false);
    }
}
