using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.App.Tour;

/// <summary>
/// Shows and hides one information panel through its animator's "isVisible" and "offscreen"
/// parameters, and records the current panel in the tour state. Every other behaviour opens and
/// closes panels only through <see cref="ShowHide"/> and <see cref="Offscreen"/>.
/// </summary>
[ContentName("panelReveal")]
public class PanelReveal : Behaviour, IAuthoredContract
{
    private static readonly string[] PanelParameters = { "isVisible", "offscreen" };

    [Required("\"panel\": \"Canvas/Card/Panel\" (the child with the panel animator)")] public SceneObject? panel;
    public SceneObject? examinePanel;
    public bool hasExamine;
    internal Animator? anim;
    internal Animator? animExamin;
    internal bool currentState;

    protected override void Start()
    {
        anim = panel?.GetComponent<Animator>();
        animExamin = examinePanel?.GetComponent<Animator>();
        if (!hasExamine) examinePanel?.SetActive(false);
    }

    [ContentName("showHide")]
    public void ShowHide(bool state)
    {
        Log("show state " + Name + " c: " + TextForm.Bool(currentState) + " to: " + TextForm.Bool(state));
        if (state == currentState) return;
        if (!state)
        {
            Log("hide " + Name);
            TourStatus.Of(World).CurrentPanel = null;
        }
        else TourStatus.Of(World).CurrentPanel = SceneObject;
        TourStatus.Of(World).PanelOpen = state;
        TourStatus.Of(World).DescriptionOpen = state;
        // A panel shown before its first frame has not looked its animators up yet.
        anim ??= panel?.GetComponent<Animator>();
        animExamin ??= examinePanel?.GetComponent<Animator>();
        if (anim != null)
        {
            anim.SetBool("isVisible", state);
            anim.SetBool("offscreen", !state);
        }
        else this.Missing(panel == null ? "panel is not set" : $"the panel '{panel.Name}' has no Animator");
        if (anim?.controller is { } c && FirstMissing(c, PanelParameters) is { } missing)
            this.Missing($"the controller '{c.Path}' of '{panel!.Name}' has no bool parameter \"{missing}\"");
        animExamin?.SetBool("isVisible", state);
        // Escape closes the card while it is up (a card's CancelAction, where it has one, is on its panel).
        if (panel?.GetComponent<CancelAction>() is { } cancel) cancel.Enabled = state;
        if (!state && Engine.Ui.Focused is { } focused && Holds(focused)) Engine.Ui.Focus(null);
        currentState = state;
        if (state) Engine.Visits.CardOpened(Name);
        else Engine.Visits.CardClosed(Name);
        // A card that opens is read out: its kicker, title and text.
        if (state && panel != null) Engine.ScreenReader.Read(panel);
    }

    /// <summary>
    /// The panel's animator must declare "isVisible" and "offscreen"; an examine panel is needed when
    /// it is used, and its animator, if any, must declare "isVisible".
    /// </summary>
    public void CheckContract(ContractCheck check)
    {
        if (panel != null)
        {
            var animator = panel.GetComponent<Animator>();
            if (animator == null) check.Problem(nameof(panel), $"the panel '{panel.Name}' has no Animator; panelReveal shows and hides it through its \"isVisible\" and \"offscreen\" parameters");
            else if (animator.controller == null) check.Problem(nameof(panel), $"the Animator of '{panel.Name}' has no controller");
            else
                foreach (var name in PanelParameters)
                    if (!animator.controller.HasParameter(name))
                        check.Problem(nameof(panel), $"the controller '{animator.controller.Path}' of '{panel.Name}' has no bool parameter \"{name}\" (panelReveal sets \"isVisible\" and \"offscreen\")");
        }
        if (hasExamine && examinePanel == null) check.Problem(nameof(examinePanel), "hasExamine is true but examinePanel is not set");
        if (examinePanel?.GetComponent<Animator>()?.controller is { } examine && !examine.HasParameter("isVisible"))
            check.Problem(nameof(examinePanel), $"the controller '{examine.Path}' of '{examinePanel.Name}' has no bool parameter \"isVisible\" (panelReveal sets it on the examine panel)");
    }

    private static string? FirstMissing(AnimatorController controller, string[] names)
    {
        foreach (var n in names)
            if (!controller.HasParameter(n)) return n;
        return null;
    }

    private bool Holds(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == SceneObject) return true;
        return false;
    }

    [ContentName("offscreen")]
    public void Offscreen(bool state)
    {
        anim?.SetBool("offscreen", state);
        TourStatus.Of(World).DescriptionOpen = false;
    }
}
