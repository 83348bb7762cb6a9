using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.App.Tour;

/// <summary>
/// Shows and hides one information panel through its animator's "isVisible" and "offscreen"
/// parameters, and records the current panel in the tour state. Every other behaviour opens and
/// closes panels only through <see cref="showHide"/> and <see cref="offscreen"/>.
/// </summary>
public class panelReveal : Behaviour
{
    public SceneObject? panel;
    public SceneObject? examinePanel;
    public bool hasExamine;
    public Animator? anim;
    public Animator? animExamin;
    public bool currentState;

    protected override void Start()
    {
        anim = panel?.GetComponent<Animator>();
        animExamin = examinePanel?.GetComponent<Animator>();
        if (!hasExamine) examinePanel?.SetActive(false);
    }

    public void showHide(bool state)
    {
        Log("show state " + Name + " c: " + TextForm.Bool(currentState) + " to: " + TextForm.Bool(state));
        if (state == currentState) return;
        if (!state)
        {
            Log("hide " + Name);
            tourStatus.currentPanel = null;
        }
        else tourStatus.currentPanel = SceneObject;
        tourStatus.panelOpen = state;
        tourStatus.descriptionOpen = state;
        // A panel shown before its first frame has not looked its animators up yet.
        anim ??= panel?.GetComponent<Animator>();
        animExamin ??= examinePanel?.GetComponent<Animator>();
        if (anim != null)
        {
            anim.SetBool("isVisible", state);
            anim.SetBool("offscreen", !state);
        }
        animExamin?.SetBool("isVisible", state);
        currentState = state;
    }

    public void offscreen(bool state)
    {
        anim?.SetBool("offscreen", state);
        tourStatus.descriptionOpen = false;
    }
}
