/*
 * Exercises the change from one scene to another: the guards that may refuse it, the fade that
 * delays it, and the teleports and intro that can start it. SceneTransition.LoadScene logs and
 * stores the requested scene, asks the carousel and the onboarding stub, then sets "fadeOut" on
 * its own animator and "isPlaying" on the loader. The event at the end of the fade clip performs
 * the load, so tests must run frames through ShellFixture before they look at CurrentBuildIndex,
 * which is -1 while no scene is loaded.
 */
using SiteTour.App.Shell;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Shell;

/// <summary>A carousel's open state and a controller's ready flag, set by the test.</summary>
public sealed class FakeCarousel : Behaviour, ICarouselOpen, ISceneReady
{
    public bool open;
    public bool ready;

    public bool CheckOpen() => open;
    public bool GetSceneReady() => ready;
    public void SetSceneReady(bool value) => ready = value;
}

/// <summary>A teleport the test can tap without a pointer.</summary>
public sealed class TappableTeleport : Teleport
{
    public void Tap() => OnTapped();
}

public class SceneTransitionTests
{
    /// <summary>A fade of 0.25 s on "fadeOut" whose end calls Xcomplete, as the demo's transition controller does.</summary>
    internal static AnimatorController FadeController()
    {
        var fade = new AnimationClip("fade") { Length = 0.25f };
        // The event sits at the clip's full length, so it fires as the fade ends. At 1/60 s a
        // frame, 0.25 s is about 15 frames.
        fade.AddEvent(0.25f, "Xcomplete");
        var c = new AnimatorController("transition").AddBool("fadeOut");
        var layer = c.AddLayer("Base");
        layer.AddState("Clear").AddTransition("Fade").When("fadeOut", true);
        layer.AddState("Fade", fade);
        return c;
    }

    /// <summary>
    /// Builds a transition with its fade animator, loader and carousel. The two flags leave a
    /// reference unset, to show which guard depends on it.
    /// </summary>
    private sealed class Transition
    {
        public Transition(ShellFixture f, bool withCarousel = true, bool withStub = true)
        {
            // One batch, so the controllers and references are in place before the components'
            // creation steps run.
            using (f.Engine.BatchCreation())
            {
                var o = f.Engine.CreateObject("Transition");
                Fade = o.AddComponent<Animator>();
                Fade.controller = FadeController();
                var loader = f.Engine.CreateObject("Loader");
                Loader = loader.AddComponent<Animator>();
                Loader.controller = new AnimatorController("loader").AddBool("isPlaying");
                Loader.controller.AddLayer("Base").AddState("Idle");
                Carousel = f.Engine.CreateObject("carousel").AddComponent<FakeCarousel>();
                Behaviour = o.AddComponent<SceneTransition>();
                Behaviour.loader = loader;
                // The same fake fills both roles: the carousel is reached through its scene
                // object, the stub directly as a component.
                if (withCarousel) Behaviour.carousel = Carousel.SceneObject;
                if (withStub) Behaviour.stub = Carousel;
            }
            f.Run();
        }

        public SceneTransition Behaviour { get; }
        public Animator Fade { get; }
        public Animator Loader { get; }
        public FakeCarousel Carousel { get; }
        /// <summary>
        /// Both flags are required, so a change that darkens the screen without starting the loader
        /// does not count as a fade.
        /// </summary>
        public bool Fading => Fade.GetBool("fadeOut") && Loader.GetBool("isPlaying");
    }

    /// <summary>
    /// The request is logged before the guards decide, so refused cases also begin with "load
    /// scene". Scene 2 with a closed carousel and no ready flag adds "exit onboard first". With the
    /// carousel open nothing more is logged, even for scene 1.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, new[] { "load scene1" }, true)]              // home is always allowed past onboarding
    [InlineData(2, false, false, new[] { "load scene2", "exit onboard first" }, false)]
    [InlineData(2, false, true, new[] { "load scene2" }, true)]
    [InlineData(2, true, true, new[] { "load scene2" }, false)]              // an open carousel refuses silently
    [InlineData(1, true, false, new[] { "load scene1" }, false)]
    public void GuardsRefuseOrStartTheFade(int scene, bool carouselOpen, bool ready, string[] log, bool fades)
    {
        using var f = new ShellFixture();
        var t = new Transition(f);
        t.Carousel.open = carouselOpen;
        t.Carousel.ready = ready;
        Assert.Equal(log, f.LogOf(() => t.Behaviour.LoadScene(scene)));
        Assert.Equal(fades, t.Fading);
        // The requested scene is stored whether or not the guards let the fade start.
        Assert.Equal(scene, t.Behaviour.nextScene);
    }

    [Fact]
    public void WithoutCarouselThereAreNoGuardsAndWithoutStubNoOnboardingGuard()
    {
        using var f = new ShellFixture();
        var free = new Transition(f, withCarousel: false);
        // The carousel is open and the ready flag is false, yet scene 3 fades: with no carousel
        // reference neither guard applies, although the stub is still set.
        free.Carousel.open = true;
        free.Behaviour.LoadScene(3);
        Assert.True(free.Fading);

        using var g = new ShellFixture();
        var noStub = new Transition(g, withStub: false);
        noStub.Behaviour.LoadScene(3);
        Assert.True(noStub.Fading);
    }

    [Fact]
    public void TheFadesEndLoadsTheLastRequestedSceneEvenARefusedOne()
    {
        using var f = new ShellFixture();
        var t = new Transition(f);
        t.Behaviour.GoHome();
        // Three frames are 0.05 s, so the fade is still running when the second request arrives.
        f.Run(3);
        t.Behaviour.LoadScene(4);   // refused (onboarding not done), yet it is the scene the fade will load
        Assert.Equal(-1, f.Engine.Scenes.CurrentBuildIndex);
        // With the earlier three this makes 23 frames, about 0.38 s, which is past the end of the
        // 0.25 s fade.
        f.Run(20);
        Assert.Contains("load complete", f.Log);
        Assert.Equal(4, f.Engine.Scenes.CurrentBuildIndex);
        // Two requests, one load: the refused one changes the target but starts no second fade.
        Assert.Single(f.Log, "load complete");
    }

    [Fact]
    public void WithoutAFadeAnimatorTheSceneLoadsAtOnceAndSaysSo()
    {
        using var f = new ShellFixture();
        var t = f.Create<SceneTransition>("Bare");
        f.Run();
        var log = f.LogOf(() => t.LoadScene(2));
        Assert.Equal("load scene2", log[0]);
        Assert.StartsWith("error: SceneTransition on Bare: no animator", log[1]);
        Assert.Equal("load complete", log[2]);
        f.Run();
        Assert.Equal(2, f.Engine.Scenes.CurrentBuildIndex);
    }

    [Fact]
    public void TeleportsGoThroughTheTransitionWhenTheyHaveOneAndControlsAlwaysLoadAtOnce()
    {
        using var f = new ShellFixture();
        var t = new Transition(f);
        // The open carousel makes the transition refuse, so a teleport that goes through it can be
        // told from one that loads directly.
        t.Carousel.open = true;
        var guarded = f.Create<TappableTeleport>("Door", p => { p.scene = 2; p.transOut = t.Behaviour; });
        var direct = f.Create<TappableTeleport>("Gate", p => p.scene = 3);
        f.Run();

        Assert.Equal(new[] { "click", "load scene2" }, f.LogOf(guarded.Tap));
        f.Run();
        Assert.Equal(-1, f.Engine.Scenes.CurrentBuildIndex);
        // This teleport has no transOut, so only the click is logged and the scene has changed
        // after the next frame.
        Assert.Equal(new[] { "click" }, f.LogOf(direct.Tap));
        f.Run();
        Assert.Equal(3, f.Engine.Scenes.CurrentBuildIndex);

        var control = f.Create<TappableTeleport>("Door", p => { p.scene = 2; p.transOut = t.Behaviour; });
        // LoadScene called on the teleport itself skips its transOut: no "load scene" line
        // appears, and the open carousel does not stop scene 5.
        Assert.Equal(new[] { "click" }, f.LogOf(() => control.LoadScene(5)));
        f.Run();
        Assert.Equal(5, f.Engine.Scenes.CurrentBuildIndex);
    }

    [Fact]
    public void StartSceneWithoutVideoDoesNothingAndWithOnePlaysIt()
    {
        using var f = new ShellFixture();
        var start = f.Create<StartScene>("Intro");
        // With no triggerItem set the call must return quietly. The play count of 1 below comes
        // from the second call alone.
        start.TriggerStart();
        var video = new RecordingVideo();
        start.triggerItem = video;
        start.TriggerStart();
        Assert.Equal(1, video.Plays);
        Assert.Empty(f.Log);
    }

    private sealed class RecordingVideo : IPlayableVideo
    {
        public int Plays;
        public void Play() => Plays++;
    }
}
