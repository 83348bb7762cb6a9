/*
 * Pins down what a panel's ShowHide and Offscreen change: the trace lines, the tour record kept
 * for the engine, and the animator flags "isVisible" and "offscreen". Each test builds its own
 * TourFixture, adds panels and runs the engine before the first request; LogOf then returns the
 * lines written during one action. The record and a panel's own currentState are separate and can
 * disagree, which several tests hold in place. The last tests step the animator itself, since a
 * hidden panel is deactivated by its animation state and not by ShowHide.
 */
using SiteTour.App.Tour;
using SiteTour.Platform.Animation;

namespace SiteTour.Tests.Tour;

public class PanelRevealTests
{
    /// <summary>
    /// Reads the animator on the object in the panel field, which is the object that the end of the
    /// hide animation deactivates.
    /// </summary>
    private static Animator AnimatorOf(PanelReveal p) => p.panel!.GetComponent<Animator>()!;

    [Fact]
    public void TheTourRecordOfAnEngineStartsCleanAndIsCleanedAgainByAReset()
    {
        using var f = new TourFixture();
        var record = TourStatus.Of(f.Engine);
        // Asking twice must give the same record, because the other tests fetch it anew for each
        // check and expect to see earlier changes.
        Assert.Same(record, TourStatus.Of(f.Engine));
        Assert.Equal(("main", false, false, false, null), (record.CurrentCamera, record.PanelOpen, record.DescriptionOpen, record.ObjectOpen, record.CurrentPanel));
        // Each of the five values is moved off its default first, so a reset that forgot one would
        // be caught.
        record.CurrentCamera = "fps";
        record.PanelOpen = record.DescriptionOpen = record.ObjectOpen = true;
        record.CurrentPanel = f.Engine.CreateObject("Panel");
        record.ResetScene();
        Assert.Equal(("main", false, false, false, null), (record.CurrentCamera, record.PanelOpen, record.DescriptionOpen, record.ObjectOpen, record.CurrentPanel));
    }

    [Fact]
    public void ShowingAndHidingWritesTheTraceAndTheTourRecord()
    {
        using var f = new TourFixture();
        var a = f.Panel("A");
        f.Run();
        var shown = f.LogOf(() => a.ShowHide(true));
        Assert.Equal(new[] { "show state A c: False to: True" }, shown);
        // The record holds the object that carries the PanelReveal, not the inner object in its
        // panel field.
        Assert.Same(a.SceneObject, TourStatus.Of(f.Engine).CurrentPanel);
        Assert.True(TourStatus.Of(f.Engine).PanelOpen && TourStatus.Of(f.Engine).DescriptionOpen);
        Assert.True(AnimatorOf(a).GetBool("isVisible"));
        Assert.False(AnimatorOf(a).GetBool("offscreen"));

        var hidden = f.LogOf(() => a.ShowHide(false));
        // The "hide" line comes only with a real change from shown to hidden; the "show state"
        // line is written for each request.
        Assert.Equal(new[] { "show state A c: True to: False", "hide A" }, hidden);
        Assert.Null(TourStatus.Of(f.Engine).CurrentPanel);
        Assert.False(TourStatus.Of(f.Engine).PanelOpen || TourStatus.Of(f.Engine).DescriptionOpen);
        Assert.True(AnimatorOf(a).GetBool("offscreen"));
    }

    [Fact]
    public void HidingTheLaterOfTwoPanelsClearsTheRecordAlthoughTheFirstStillShows()
    {
        using var f = new TourFixture();
        var a = f.Panel("A");
        var b = f.Panel("B");
        f.Run();
        a.ShowHide(true);
        b.ShowHide(true);
        b.ShowHide(false);
        // The record remembers a single panel and keeps no stack. Showing B replaced A, so hiding
        // B leaves null and does not bring A back, although A's own state is still true.
        Assert.Null(TourStatus.Of(f.Engine).CurrentPanel);
        Assert.False(TourStatus.Of(f.Engine).PanelOpen || TourStatus.Of(f.Engine).DescriptionOpen);
        Assert.True(a.currentState);
    }

    [Fact]
    public void RequestingThePresentStateWritesOnlyTheTraceAndKeepsTheRecord()
    {
        using var f = new TourFixture();
        var a = f.Panel("A");
        var b = f.Panel("B");
        f.Run();
        b.ShowHide(true);
        // A is already hidden, so the request ends after its trace line. If it ran the full hide,
        // it would clear the record that now belongs to B.
        Assert.Equal(new[] { "show state A c: False to: False" }, f.LogOf(() => a.ShowHide(false)));
        Assert.Same(b.SceneObject, TourStatus.Of(f.Engine).CurrentPanel);

        a.ShowHide(true);
        // B has been shown since before A, so this changes nothing and A, the last panel really
        // opened, stays current.
        b.ShowHide(true);
        Assert.Same(a.SceneObject, TourStatus.Of(f.Engine).CurrentPanel);
    }

    [Fact]
    public void SlidingAwayKeepsThePanelShownAndClosesTheDescription()
    {
        using var f = new TourFixture();
        var a = f.Panel("A");
        f.Run();
        a.ShowHide(true);
        a.Offscreen(true);
        Assert.False(TourStatus.Of(f.Engine).DescriptionOpen);
        Assert.True(AnimatorOf(a).GetBool("isVisible"));
        a.Offscreen(false);
        // Sliding back in does not reopen the description; of the calls tested here, only a real
        // change to shown sets that flag.
        Assert.False(TourStatus.Of(f.Engine).DescriptionOpen);

        // The panel is hidden while it is slid away, and hiding sets "offscreen" as well. Showing
        // must therefore clear the flag, or the panel would be visible by state yet stay out of
        // view.
        a.Offscreen(true);
        a.ShowHide(false);
        a.ShowHide(true);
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
        a.ShowHide(true);
        Assert.True(a.examinePanel.GetComponent<Animator>()!.GetBool("isVisible"));

        // An examine panel without an animator must not make ShowHide fail; it simply has no flag
        // to receive.
        var noAnimator = f.Panel("B", hasExamine: true, examineAnimator: false);
        f.Run();
        noAnimator.ShowHide(true);
        Assert.True(noAnimator.examinePanel!.ActiveSelf);
    }

    [Fact]
    public void TheHideStateDeactivatesThePanelOnlyWhenItEndsHidden()
    {
        using var f = new TourFixture();
        var a = f.Panel("A");
        f.Run();
        a.ShowHide(true);
        f.Run(4);
        a.ShowHide(false);
        f.Run(1);
        // One frame after the request the hide state is still playing, so the next request
        // interrupts it.
        Assert.Equal("Hide", AnimatorOf(a).GetCurrentStateName());
        // Shown again while hiding: the hide state is left with "isVisible" true, the panel stays.
        a.ShowHide(true);
        f.Run(4);
        Assert.True(a.panel!.ActiveSelf);

        a.ShowHide(false);
        f.Run(1);
        // Forces the animator out of the hide state while "isVisible" is false. The panel goes
        // inactive, which shows that the flag at the moment of leaving decides, not how the state
        // was left.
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
        // Nothing sets "isVisible" to true here, so the condition holds from the start and the
        // state ends within the three frames run below.
        layer.AddState("Idle").AddBehaviour("panelAnim").AddTransition("Other").When("isVisible", false);
        layer.AddState("Other");
        animator.controller = c;
        var lines = f.LogOf(() => f.Run(3));
        Assert.Contains("state False", lines);
        // The animator sits on Child, yet the trace names its parent.
        Assert.Contains("panel Parent (SceneObject)", lines);

        var reset = f.Engine.CreateObject("Reset");
        // Made inactive before the component is added, so that the activation inside LogOf is what
        // enables it and writes the line.
        reset.SetActive(false);
        reset.AddComponent<ResetAnimation>();
        Assert.Equal(new[] { "PrintOnEnable: script was enabled" }, f.LogOf(() => reset.SetActive(true)));
    }
}
