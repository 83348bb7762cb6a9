/*
 * Checks how panelReveal keeps three things in step when a card is shown, hidden or slid away: its
 * own state, the bools of its animators and the static tourStatus record. Most tests build panels
 * through a TourFixture, run a frame so that they are set up, call showHide or offscreen, and then
 * compare the log lines with the record. The later tests run more frames, because they depend on
 * animator states being entered and left.
 */
using SiteTour.App.Tour;
using SiteTour.Platform.Animation;

namespace SiteTour.Tests.Tour;

/// <summary>
/// Test classes that share a collection do not run in parallel, which matters here because
/// tourStatus is static and two tests would overwrite each other's record.
/// </summary>
[Collection(TourStateCollection.Name)]
public class PanelRevealTests
{
    /// <summary>
    /// Reads the animator of the card itself; the examine panel has one of its own, which the
    /// examine test reads directly.
    /// </summary>
    private static Animator AnimatorOf(panelReveal p) => p.panel!.GetComponent<Animator>()!;

    [Fact]
    public void TheTourRecordStartsClean()
    {
        tourStatus.resetScene();
        Assert.Equal("main", tourStatus.getCameraStatus());
        Assert.False(tourStatus.getPanelStatus() || tourStatus.getDescriptionStatus() || tourStatus.getObjectStatus());
        Assert.Null(tourStatus.getCurrentPanel());
        // Dirties the record first, so the second check proves that the reset restores "main" and
        // does not merely find it there.
        tourStatus.setCameraStatus("fps");
        tourStatus.resetScene();
        Assert.Equal("main", tourStatus.currentCamera);
    }

    [Fact]
    public void ShowingAndHidingWritesTheTraceAndTheTourRecord()
    {
        using var f = new TourFixture();
        var a = f.Panel("A");
        f.Run();
        var shown = f.LogOf(() => a.showHide(true));
        Assert.Equal(new[] { "show state A c: False to: True" }, shown);
        Assert.Same(a.SceneObject, tourStatus.currentPanel);
        Assert.True(tourStatus.panelOpen && tourStatus.descriptionOpen);
        Assert.True(AnimatorOf(a).GetBool("isVisible"));
        Assert.False(AnimatorOf(a).GetBool("offscreen"));

        var hidden = f.LogOf(() => a.showHide(false));
        // A real hide writes two lines, the state change and then "hide A". Other tests rely on
        // the second as proof that a card was closed.
        Assert.Equal(new[] { "show state A c: True to: False", "hide A" }, hidden);
        Assert.Null(tourStatus.currentPanel);
        Assert.False(tourStatus.panelOpen || tourStatus.descriptionOpen);
        Assert.True(AnimatorOf(a).GetBool("offscreen"));
    }

    /// <summary>
    /// The record has room for one panel. Hiding B empties it and clears both flags, even though A
    /// is still showing, so a null record does not mean that no card is visible.
    /// </summary>
    [Fact]
    public void HidingTheLaterOfTwoPanelsClearsTheRecordAlthoughTheFirstStillShows()
    {
        using var f = new TourFixture();
        var a = f.Panel("A");
        var b = f.Panel("B");
        f.Run();
        a.showHide(true);
        b.showHide(true);
        b.showHide(false);
        Assert.Null(tourStatus.currentPanel);
        Assert.False(tourStatus.panelOpen || tourStatus.descriptionOpen);
        Assert.True(a.currentState);
    }

    [Fact]
    public void RequestingThePresentStateWritesOnlyTheTraceAndKeepsTheRecord()
    {
        using var f = new TourFixture();
        var a = f.Panel("A");
        var b = f.Panel("B");
        f.Run();
        b.showHide(true);
        Assert.Equal(new[] { "show state A c: False to: False" }, f.LogOf(() => a.showHide(false)));
        Assert.Same(b.SceneObject, tourStatus.currentPanel);

        // A really changes from hidden to shown and takes over the record. B has been shown since
        // before, so asking for it again changes nothing and A stays recorded.
        a.showHide(true);
        b.showHide(true);
        Assert.Same(a.SceneObject, tourStatus.currentPanel);
    }

    [Fact]
    public void SlidingAwayKeepsThePanelShownAndClosesTheDescription()
    {
        using var f = new TourFixture();
        var a = f.Panel("A");
        f.Run();
        a.showHide(true);
        a.offscreen(true);
        Assert.False(tourStatus.descriptionOpen);
        Assert.True(AnimatorOf(a).GetBool("isVisible"));
        // Sliding back in does not reopen the description; the flag stays false after
        // offscreen(false).
        a.offscreen(false);
        Assert.False(tourStatus.descriptionOpen);

        // A card hidden while slid away must come back on screen when shown, so showHide(true) has
        // to clear "offscreen" as well as set "isVisible".
        a.offscreen(true);
        a.showHide(false);
        a.showHide(true);
        Assert.True(AnimatorOf(a).GetBool("isVisible"));
        Assert.False(AnimatorOf(a).GetBool("offscreen"));
    }

    [Fact]
    public void WithoutExamineTheExaminePanelIsInactiveButStillGetsIsVisible()
    {
        using var f = new TourFixture();
        var a = f.Panel("A", hasExamine: false);
        f.Run();
        Assert.False(a.examinePanel!.ActiveSelf);
        a.showHide(true);
        Assert.True(a.examinePanel.GetComponent<Animator>()!.GetBool("isVisible"));

        // An examine panel without an animator must not break showHide, and with hasExamine true
        // it stays active.
        var noAnimator = f.Panel("B", hasExamine: true, examineAnimator: false);
        f.Run();
        noAnimator.showHide(true);
        Assert.True(noAnimator.examinePanel!.ActiveSelf);
    }

    [Fact]
    public void TheHideStateDeactivatesThePanelOnlyWhenItEndsHidden()
    {
        using var f = new TourFixture();
        var a = f.Panel("A");
        f.Run();
        a.showHide(true);
        f.Run(4);
        a.showHide(false);
        // One frame is enough to enter the Hide state but not to finish it, which leaves room to
        // show the card again halfway.
        f.Run(1);
        Assert.Equal("Hide", AnimatorOf(a).GetCurrentStateName());
        // Shown again while hiding: the hide state is left with "isVisible" true, the panel stays.
        a.showHide(true);
        f.Run(4);
        Assert.True(a.panel!.ActiveSelf);

        a.showHide(false);
        f.Run(1);
        // Forces the Hide state to end while "isVisible" is still false. Leaving it hidden is what
        // deactivates the panel, whichever state comes next.
        AnimatorOf(a).Play("Shown");
        f.Run(2);
        Assert.False(a.panel.ActiveSelf);
    }

    [Fact]
    public void PanelAnimTracesTheStateEndAndResetAnimationItsEnabling()
    {
        using var f = new TourFixture();
        var obj = f.Engine.CreateObject("Parent");
        var child = f.Engine.CreateObject("Child", obj);
        var animator = child.AddComponent<Animator>();
        var c = new AnimatorController().AddBool("isVisible");
        var layer = c.AddLayer("Base");
        // "isVisible" is not set in this test and so stays false. The transition therefore leaves
        // Idle within the three frames, and the behaviour writes its trace as the state ends.
        layer.AddState("Idle").AddBehaviour(nameof(panelAnim)).AddTransition("Other").When("isVisible", false);
        layer.AddState("Other");
        animator.controller = c;
        var lines = f.LogOf(() => f.Run(3));
        Assert.Contains("state False", lines);
        Assert.Contains("panel Parent (SceneObject)", lines);

        var reset = f.Engine.CreateObject("Reset");
        // The object is switched off before the component is added, so the one enabling happens
        // inside LogOf and its line is captured there.
        reset.SetActive(false);
        reset.AddComponent<resetAnimation>();
        Assert.Equal(new[] { "PrintOnEnable: script was enabled" }, f.LogOf(() => reset.SetActive(true)));
    }
}
