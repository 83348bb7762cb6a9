/*
 * Checks the onboarding overlay's behaviour and the about menu's paging through the state they
 * leave behind: animator bools, active flags, focus, tour stop and log lines. The onboarding tests
 * share a nested fixture that wires the overlay to an interface, a start point, a tour camera and
 * a fake carousel. A frame has to run after the set-up, because the behaviour's first hiding of
 * the interface happens there.
 */
using SiteTour.App.Shell;
using SiteTour.App.Tour;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Shell;

public class OnboardingTests
{
    /// <summary>
    /// The bools are those the test reads or the behaviour sets. The "return" state is there for
    /// the replay when the overlay is shown again.
    /// </summary>
    private static AnimatorController Controller(params string[] bools)
    {
        var c = new AnimatorController("c");
        foreach (var b in bools) c.AddBool(b);
        var layer = c.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("return");
        return c;
    }

    private sealed class Onboarding
    {
        public Onboarding(ShellFixture f)
        {
            // All objects and references are set up within one batch, so the behaviour is fully
            // wired before the first frame.
            using (f.Engine.BatchCreation())
            {
                Interface = f.Engine.CreateObject("Main UI").AddComponent<Animator>();
                Interface.controller = Controller("onscreen", "isVisible");
                // Starts as true, so that the hiding in the first frame makes a visible
                // difference.
                Interface.SetBool("onscreen", true);
                Start = f.Engine.CreateObject("Start here");
                Tour = f.Engine.CreateObject("Tour Camera").AddComponent<TourCamera>();
                Stub = f.Engine.CreateObject("Stub").AddComponent<FakeCarousel>();
                var overlay = f.Engine.CreateObject("Onboarding");
                Overlay = overlay.AddComponent<Animator>();
                Overlay.controller = Controller("isVisible");
                Behaviour = overlay.AddComponent<DismissOnboarding>();
                Behaviour.UIElements = Interface.SceneObject;
                Behaviour.AccessableStartpoint = Start;
                Behaviour.tour = Tour;
                Behaviour.stub = Stub;
            }
        }

        public DismissOnboarding Behaviour { get; }
        public Animator Overlay { get; }
        public Animator Interface { get; }
        public SceneObject Start { get; }
        public TourCamera Tour { get; }
        public FakeCarousel Stub { get; }
    }

    [Fact]
    public void DismissingTwiceStartsTheTourOnceAndMarksTheSceneReady()
    {
        using var f = new ShellFixture();
        var o = new Onboarding(f);
        var start = f.LogOf(() => f.Run());
        Assert.Contains("early hide", start);
        Assert.False(o.Interface.GetBool("onscreen"));

        o.Behaviour.HideOnboarding(false);
        o.Behaviour.HideOnboarding(false);
        // The first dismissal moves the tour from stop 0 to 1. A second step here would mean that
        // repeated calls skip a stop.
        Assert.Equal(1, o.Tour.currentStop);
        Assert.True(o.Stub.ready);
        Assert.False(o.Overlay.GetBool("isVisible"));
        Assert.Null(f.Engine.Ui.Focused);
    }

    [Fact]
    public void ReshowingReplaysReturnFocusesTheStartAndAlsoMarksReady()
    {
        using var f = new ShellFixture();
        var o = new Onboarding(f);
        f.Run();
        // Switched off first, so that the call below has to bring the overlay back by itself.
        o.Behaviour.SceneObject.SetActive(false);
        // The exact list also fixes the order: the animation is called before the focus moves.
        Assert.Equal(new[] { "call animation", "focus: Start here" }, f.LogOf(() => o.Behaviour.HideOnboarding(true)));
        Assert.True(o.Behaviour.SceneObject.ActiveSelf);
        Assert.True(o.Overlay.GetBool("isVisible"));
        Assert.Same(o.Start, f.Engine.Ui.Focused);
        Assert.True(o.Stub.ready);
        // Passing true shows the overlay again, so the tour must not move on, although the scene
        // is still marked ready.
        Assert.Equal(0, o.Tour.currentStop);
    }

    [Fact]
    public void ShowOnboardingSwapsOverlayAndInterfaceAndFocusesEitherWay()
    {
        using var f = new ShellFixture();
        var o = new Onboarding(f);
        f.Run();
        Assert.Equal(new[] { "select info Main UI (SceneObject)", "focus: Start here" }, f.LogOf(() => o.Behaviour.ShowOnboarding(false)));
        Assert.False(o.Behaviour.SceneObject.ActiveSelf);
        Assert.True(o.Interface.GetBool("isVisible"));
        Assert.Same(o.Start, f.Engine.Ui.Focused);

        // SetActiveStatus does nothing until deactivate is set; the same call then switches the
        // overlay back on.
        o.Behaviour.SetActiveStatus(true);
        Assert.False(o.Behaviour.SceneObject.ActiveSelf);
        o.Behaviour.deactivate = true;
        o.Behaviour.SetActiveStatus(true);
        Assert.True(o.Behaviour.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AboutPagesShowOneAtATimeWithTheFocusOnIt()
    {
        using var f = new ShellFixture();
        var menu = f.Create<AboutMenu>("About", m =>
        {
            // Only the last page starts out active, so the first frame has to change something to
            // end up with the first page alone.
            for (int i = 0; i < 3; i++) f.Engine.CreateObject("Page" + i, m.SceneObject).SetActive(i == 2);
        });
        f.Run();
        var pages = menu.SceneObject.Children;
        Assert.Equal(new[] { true, false, false }, pages.Select(p => p.ActiveSelf));
        Assert.Null(f.Engine.Ui.Focused);

        menu.ShowPage(1);
        Assert.Equal(new[] { false, true, false }, pages.Select(p => p.ActiveSelf));
        Assert.Same(pages[1], f.Engine.Ui.Focused);

        // Index 3 is one past the last page: no page stays visible and the focus is cleared rather
        // than left on a hidden one.
        menu.ShowPage(3);
        Assert.All(pages, p => Assert.False(p.ActiveSelf));
        Assert.Null(f.Engine.Ui.Focused);
    }
}
