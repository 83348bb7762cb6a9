using SiteTour.App.Freeview;
using SiteTour.App.Tour;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>
/// The onboarding overlay. At scene start it sends the main interface off screen; dismissing it
/// (<see cref="HideOnboarding"/> with false) lets the overlay animate away, starts the guided tour and
/// marks the scene ready for scene changes. It can bring the overlay back, and moves the screen reader's
/// focus to the element that has appeared.
/// </summary>
[ContentName("dismissOnboarding")]
public class DismissOnboarding : Behaviour, IViewpointHint
{
    internal Animator? panelAnimation;
    public SceneObject? UIElements;
    public SceneObject? AccessableStartpoint;

    /// <summary>The card the screen reader reads out while the overlay is up (Enter then presses its first button); without one, <see cref="AccessableStartpoint"/>.</summary>
    public SceneObject? card;
    public bool deactivate;
    public TourCamera? tour;
    public ISceneReady? stub;
    internal Animator? hide;
    // The control that brought the overlay back (Help), where the focus returns when it is dismissed.
    private SceneObject? _opener;

    protected override void Start()
    {
        panelAnimation = GetComponent<Animator>();
        if (card != null && SceneObject.ActiveInHierarchy) ReadOut();
        if (UIElements == null) return;
        hide = UIElements.GetComponent<Animator>();
        Log("early hide");
        hide?.SetBool("onscreen", false);
    }

    /// <summary>True shows the overlay again (replaying "return"); false dismisses it.</summary>
    [ContentName("hideOnboarding")]
    public void HideOnboarding(bool state)
    {
        if (state)
        {
            RememberOpener();
            SceneObject.SetActive(true);
            panelAnimation = GetComponent<Animator>();
            panelAnimation?.Play("return");
            panelAnimation?.SetBool("isVisible", true);
            Log("call animation");
            ReadOut();
        }
        panelAnimation?.SetBool("isVisible", state);
        // The reader's focus leaves with the overlay, back to what opened it where something did.
        if (!state && (Engine.Ui.Focused is not { } focused || Holds(focused)))
        {
            if (_opener is { Exists: true, ActiveInHierarchy: true } opener) Engine.ScreenReader.Select(opener);
            else Engine.Ui.Focus(null);
            _opener = null;
        }
        if (tour != null && !state) tour.FirstStop();
        hide?.SetBool("onscreen", false);
        stub?.SetSceneReady(true);
    }

    /// <summary>True shows the overlay and hides the main interface; false the other way round.</summary>
    [ContentName("showOnboarding")]
    public void ShowOnboarding(bool state)
    {
        if (state) RememberOpener();
        SceneObject.SetActive(state);
        panelAnimation?.SetBool("isVisible", state);
        if (UIElements != null)
        {
            UIElements.GetComponent<Animator>()?.SetBool("isVisible", !state);
            Log("select info " + UIElements);
        }
        ReadOut();
    }

    private void RememberOpener()
    {
        if (Engine.Ui.Focused is { } focused && !Holds(focused)) _opener = focused;
    }

    private bool Holds(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == SceneObject) return true;
        return false;
    }

    private void ReadOut()
    {
        if ((card ?? AccessableStartpoint) is { } first) Engine.ScreenReader.Select(first, forceRepeat: true);
    }

    [ContentName("setActiveStatus")]
    public void SetActiveStatus(bool status)
    {
        if (deactivate) SceneObject.SetActive(status);
    }
}
