using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.App.Tour;

/// <summary>Traces a panel state's end in the log: its "isVisible" and, when hidden, the panel's parent.</summary>
[ContentName("panelAnim")]
public class PanelAnim : StateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        bool visible = animator.GetBool("isVisible");
        animator.World.Log.Write("state " + TextForm.Bool(visible));
        if (!visible) animator.World.Log.Write("panel " + TextForm.Of(animator.SceneObject.Parent));
    }
}
