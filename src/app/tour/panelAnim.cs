using SiteTour.Platform.Animation;
using SiteTour.Platform.Math;
using SiteTour.Platform;

namespace SiteTour.App.Tour;

/// <summary>Traces a panel state's end in the log: its "isVisible" and, when hidden, the panel's parent.</summary>
public class panelAnim : StateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        bool visible = animator.GetBool("isVisible");
        animator.World.Log.Write("state " + TextForm.Bool(visible));
        if (!visible) animator.World.Log.Write("panel " + TextForm.Of(animator.SceneObject.Parent));
    }
}
