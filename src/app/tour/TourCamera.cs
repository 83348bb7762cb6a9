/*
 * Plays camera flights on the Animator beside it and keeps panels, buttons and visit records in
 * step with them. NextStop and PreviousStop close the panel at currentStop, start a state and
 * change the index; the clip events added in OnCreate then call AnimationStartHandler and
 * AnimationCompleteHandler, and the latter opens the panel of whatever stop currentStop names by
 * then. Update turns the camera by finger between flights and disables the Animator for it, so the
 * two navigation methods enable it again before playing.
 */
using System.Numerics;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;

namespace SiteTour.App.Tour;

/// <summary>
/// Moves the tour camera from stop to stop by playing one authored animator state per stop (forward:
/// the clip's name; backward: the clip's name + "-back"). A stop's panel opens when its clip ends;
/// between stops one finger looks around.
/// </summary>
[ContentName("tourCamera")]
public class TourCamera : Behaviour, IAuthoredContract
{
    /// <summary>
    /// The index is the stop number and is shared with panels; an entry's Name doubles as the name
    /// of the animator state to play.
    /// </summary>
    public AnimationClip?[] stops = Array.Empty<AnimationClip?>();
    public PanelReveal?[] panels = Array.Empty<PanelReveal?>();
    public int currentStop;
    public float zoomDampening = 0.5f;
    public float panRate = 0.5f;
    internal Animator? anim;
    internal bool moving;
    internal bool looking;
    internal Quaternion desiredRotation = Quaternion.Identity;
    public SceneObject? prevButton;
    [Required("\"nextButton\": \"Canvas/Next\" (the path of the control that moves the tour on; in a tour file inside \"tourCamera\": {...})")] public SceneObject? nextButton;
    /// <summary>
    /// Starts true, so dragging is ignored until the first AnimationCompleteHandler call clears it.
    /// </summary>
    internal bool inTransition = true;

    private int LastStop => stops.Length - 1;

    /// <summary>Adds start and end events to every clip of the controller, so each stop animation reports its start and end.</summary>
    protected override void OnCreate()
    {
        var animator = GetComponent<Animator>();
        var controller = animator?.controller;
        if (controller == null) return;
        foreach (var clip in controller.Clips)
        {
            // Clips are shared assets: a scene loaded again must not get its handlers twice.
            AddEventOnce(clip, 0f, nameof(AnimationStartHandler));
            AddEventOnce(clip, clip.Length, nameof(AnimationCompleteHandler));
        }
    }

    /// <summary>
    /// Time, function and argument must all match to count as a duplicate; exact float comparison
    /// works because a repeated call passes the same 0 or clip.Length.
    /// </summary>
    private static void AddEventOnce(AnimationClip clip, float time, string function)
    {
        foreach (var e in clip.Events)
            if (e.Time == time && e.Function == function && e.Argument == clip.Name) return;
        clip.AddEvent(time, function, clip.Name);
    }

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        TourStatus.Of(World).PanelOpen = false;
        prevButton?.SetActive(false);
    }

    public void AnimationStartHandler(string clipName)
    {
        inTransition = true;
        moving = true;
    }

    /// <summary>
    /// The panel is chosen by currentStop, not by clipName, which only goes into the visit record;
    /// the index must therefore already name the destination when a clip ends.
    /// </summary>
    public void AnimationCompleteHandler(string clipName)
    {
        inTransition = false;
        // Stop 0 is where the tour begins, before the visitor starts it.
        if (currentStop > 0) Engine.Visits.StopReached(VisitSubjects.Stop(Engine, currentStop, clipName));
        PanelAt(currentStop)?.ShowHide(true);
        // Set here as well as in ShowHide, so a stop without a panel also counts as open.
        TourStatus.Of(World).PanelOpen = true;
        moving = false;
    }

    /// <summary>
    /// Acts only at stop 0, moving to stop 1; repeated calls after that do nothing.
    /// </summary>
    [ContentName("firstStop")]
    public void FirstStop()
    {
        if (currentStop >= 1) return;
        currentStop++;
        PlayState(StopName(currentStop));
    }

    [ContentName("nextStop")]
    public void NextStop()
    {
        Engine.Visits.LeaveStop();
        if (anim != null) anim.Enabled = true;
        // Must run before the index changes, since PanelAt has to find the panel being left.
        PanelAt(currentStop)?.ShowHide(false);
        // Wraps past the starting stop: with five stops (0 to 4), 3 goes to 4 and 4 goes to 1.
        currentStop = currentStop >= LastStop ? 1 : currentStop + 1;
        PlayState(StopName(currentStop));
        if (currentStop >= 1) prevButton?.SetActive(true);
        ApplyControlsRule();
    }

    [ContentName("previousStop")]
    public void PreviousStop()
    {
        Engine.Visits.LeaveStop();
        if (anim != null) anim.Enabled = true;
        PanelAt(currentStop)?.ShowHide(false);
        // The backward state is named after the stop being left, so it is played before the
        // decrement: from stop 3 it is clip 3's name plus "-back", and panel 2 opens at the end.
        PlayState(StopName(currentStop) + "-back");
        if (currentStop >= 1)
        {
            currentStop--;
            if (currentStop == 1) prevButton?.SetActive(false);
        }
        ApplyControlsRule();
    }

    /// <summary>Kept for authored controls; showing panels is the animation end's job.</summary>
    [ContentName("showPanel")]
    public void ShowPanel() { }

    protected override void Update()
    {
        var euler = Transform.EulerAngles;
        var input = Engine.Input;
        if (!inTransition && input.TouchCount == 1 && input.GetTouch(0).Phase == TouchPhase.Moved && !TourStatus.Of(World).ObjectOpen)
        {
            if (anim != null) anim.Enabled = false;
            looking = true;
            var d = input.GetTouch(0).DeltaPosition;
            // With panRate 0.5, a delta of (10, 4) adds 5 to the yaw, takes 2 from the pitch and
            // keeps the roll.
            desiredRotation = Rotations.FromEuler(euler.X - d.Y * panRate, euler.Y + d.X * panRate, euler.Z);
        }
        if (looking) Transform.Rotation = desiredRotation;
    }

    /// <summary>The next control hides at the last stop and shows everywhere else.</summary>
    private void ApplyControlsRule()
    {
        if (nextButton == null)
        {
            this.Missing("nextButton is not set, so the next control is never shown or hidden");
            return;
        }
        // Relies on callers having updated currentStop first; stepping back from the last stop
        // brings the control back.
        nextButton.SetActive(currentStop != LastStop);
    }

    /// <summary>
    /// Reports only an index that has a stop but no panels entry; a null or dead entry quietly
    /// gives null, which callers skip.
    /// </summary>
    private PanelReveal? PanelAt(int index)
    {
        if (index >= panels.Length && index < stops.Length) this.Missing($"panels has no entry for stop {index}");
        return index >= 0 && index < panels.Length && panels[index].IsAlive() ? panels[index] : null;
    }

    private string? StopName(int index)
    {
        var name = index >= 0 && index < stops.Length ? stops[index]?.Name : null;
        if (name == null) this.Missing($"stop {index} has no clip in stops");
        return name;
    }

    /// <summary>
    /// A null name was already reported by StopName, so it returns silently; Play is reached only
    /// once the controller is known to hold the state.
    /// </summary>
    private void PlayState(string? state)
    {
        if (state == null) return;
        if (anim == null) this.Missing($"no Animator to play '{state}'");
        else if (anim.controller == null) this.Missing($"the Animator has no controller to play '{state}'");
        else if (!anim.controller.HasState(state)) this.Missing($"the controller '{anim.controller.Path}' has no state '{state}'");
        else anim.Play(state);
    }

    /// <summary>
    /// The animator on this object must hold, for every stop clip, a state named like the clip and one
    /// named like it plus "-back"; panels needs an entry per stop.
    /// </summary>
    public void CheckContract(ContractCheck check)
    {
        // Looked up afresh because anim is not filled until Start.
        var animator = GetComponent<Animator>();
        var controller = animator?.controller;
        if (animator == null) check.Problem("tourCamera plays its stops on an Animator on the same object; add one with the stop controller");
        else if (controller == null) check.Problem("the Animator beside tourCamera has no controller; give it the one with the stop states");
        for (int i = 0; i < stops.Length; i++)
        {
            var clip = stops[i];
            if (clip == null)
            {
                check.Problem(nameof(stops), i, $"stop {i} has no clip");
                continue;
            }
            // Without a controller the loop still goes on, to report the remaining stops that have
            // no clip.
            if (controller == null) continue;
            if (!controller.HasState(clip.Name))
                check.Problem(nameof(stops), i, $"stop {i}: the controller '{controller.Path}' has no state '{clip.Name}' (the state that flies to a stop is named exactly like its clip{OtherName(controller, clip)})");
            if (!controller.HasState(clip.Name + "-back"))
                check.Problem(nameof(stops), i, $"stop {i}: the controller '{controller.Path}' has no state '{clip.Name}-back' (previous from stop {i} plays it)");
        }
        if (panels.Length < stops.Length)
            check.Problem(nameof(panels), $"panels has {panels.Length} entries for {stops.Length} stops; give one per stop (null for a stop without a panel)");
    }

    /// <summary>
    /// Extends the missing-state message when a state holds the same clip object under a different
    /// name, so the author can see that renaming the state is enough for the forward flight.
    /// </summary>
    private static string OtherName(AnimatorController controller, AnimationClip clip)
    {
        foreach (var layer in controller.Layers)
            foreach (var state in layer.States)
                if (ReferenceEquals(state.Clip, clip)) return $"; state '{state.Name}' plays it under another name";
        return "";
    }
}
