/*
 * Plays small controllers on a fixture object and checks state names, the object's x position and
 * the log after a known number of frames. The expected numbers rest on f.Run(n) advancing n frames
 * of 0.25 s, so a clip that slides 0 to 4 in one second adds 1 to x per frame. Each test builds
 * its controller, assigns it, then alternates parameter changes or Play calls with Run, because a
 * request shows only at the next frame. Slides start at x = 0, where the object also stands at
 * first, which keeps the entry blend out of most results; other tests set EnterBlendSeconds to 0.
 */
using SiteTour.Platform.Animation;
using SiteTour.Platform.Engine;

namespace SiteTour.Tests.Animation;

public class AnimatorPlaybackTests
{
    private static float X(AnimationFixture f) => f.Object.Transform.LocalPosition.X;

    /// <summary>Hidden ⇄ Shown on "isVisible"; each state's clip moves x to 0 or 10 over one second.</summary>
    private static AnimatorController PanelController(out AnimationClip show, out AnimationClip hide)
    {
        show = AnimationFixture.Slide("show", 1f, 10f);
        // Keyed by hand because Slide starts at 0. Starting at 10, where "show" ends, means Show
        // to Hide needs no entry blend and its x values can be checked exactly.
        hide = new AnimationClip("hide") { Length = 1f };
        hide.AddCurve(new AnimationCurve("", "position.x", new[] { new Keyframe(0f, 10f), new Keyframe(1f, 0f) }));
        var c = new AnimatorController("panel").AddBool("isVisible");
        var layer = c.AddLayer("Base");
        // Hidden has no clip, so x stays untouched until Show is entered.
        layer.AddState("Hidden").AddTransition("Show").When("isVisible", true);
        layer.AddState("Show", show).AddTransition("Hide").When("isVisible", false);
        // Only Hide carries the logging behaviour, so a log from this controller holds enter and
        // exit lines of Hide and of no other state.
        layer.AddState("Hide", hide).AddBehaviour(nameof(LogStateExit)).AddTransition("Show").When("isVisible", true);
        return c;
    }

    [Fact]
    public void BoolParameterDrivesTransitionsAndEachAnimatorKeepsItsOwnValues()
    {
        using var f = new AnimationFixture();
        var controller = PanelController(out _, out _);
        f.Animator.controller = controller;
        // A second animator on the same controller instance. Parameter values and the current
        // state must live in the animator, or setting isVisible on one would move both.
        var other = f.Engine.CreateObject("Other").AddComponent<Animator>();
        other.controller = controller;

        f.Run();
        Assert.Equal("Hidden", f.Animator.GetCurrentStateName(0));
        f.Animator.SetBool("isVisible", true);
        f.Run();
        Assert.Equal("Show", f.Animator.GetCurrentStateName(0));
        Assert.Equal("Hidden", other.GetCurrentStateName(0));
        Assert.False(other.GetBool("isVisible"));
        // Five frames in Show make 1.25 s, past the clip's one second, so x rests at the last key,
        // 10.
        f.Run(4);
        Assert.Equal(10f, X(f), 3);

        f.Animator.SetBool("isVisible", false);
        // The frame that takes the transition also advances the new state: two frames give 0.5 s
        // of Hide, so x is halfway from 10 to 0.
        f.Run(2);
        Assert.Equal("Hide", f.Animator.GetCurrentStateName(0));
        Assert.Equal(5f, X(f), 3);
    }

    [Fact]
    public void UnknownParameterIsIgnoredAndReadsFalse()
    {
        // Setting an undeclared name must neither throw nor create the parameter, since reading it
        // back still gives false.
        using var f = new AnimationFixture();
        f.Animator.controller = PanelController(out _, out _);
        f.Animator.SetBool("nope", true);
        Assert.False(f.Animator.GetBool("nope"));
        f.Run();
        Assert.Equal("Hidden", f.Animator.GetCurrentStateName(0));
    }

    [Fact]
    public void PlayStartsTheNamedStateFromItsBeginningAndAnUnknownNamePlaysNothing()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("Stop1", AnimationFixture.Slide("Stop1", 1f, 4f));
        f.Animator.controller = c;
        // State times only: no blend from the present values.
        f.Animator.EnterBlendSeconds = 0f;
        f.Run();

        f.Animator.Play("Stop1");
        // Play only records the request. The state is still Idle until the next frame carries it
        // out.
        Assert.Equal("Idle", f.Animator.GetCurrentStateName(0));
        f.Run(2);
        Assert.Equal("Stop1", f.Animator.GetCurrentStateName(0));
        Assert.Equal(2f, X(f), 3);

        // Counted before the bad call, so the later comparison proves that an unknown state name
        // logs nothing. x going from 2 to 3 shows that the running state was not interrupted
        // either.
        int logged = f.Log.Count;
        f.Animator.Play("Nowhere");
        f.Run();
        Assert.Equal("Stop1", f.Animator.GetCurrentStateName(0));
        Assert.Equal(3f, X(f), 3);
        Assert.Equal(logged, f.Log.Count);

        // Playing the current state again starts it over.
        f.Animator.Play("Stop1");
        f.Run();
        // One frame from the start gives 0.25 s and x = 1. Had the clip carried on from 0.75 s, x
        // would be 4.
        Assert.Equal(1f, X(f), 3);
    }

    [Fact]
    public void DisabledAnimatorNeitherAppliesItsPoseNorFiresEventsAndResumesWhenEnabled()
    {
        using var f = new AnimationFixture();
        var clip = AnimationFixture.Slide("move", 1f, 4f);
        // The event lies at 0.75 s, beyond the 0.5 s played before disabling but within the four
        // disabled frames, so time running on unseen would fire it.
        clip.AddEvent(0.75f, "Hit", "late");
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Move", clip);
        f.Animator.controller = c;
        f.Animator.EnterBlendSeconds = 0f;
        f.Run(2);
        Assert.Equal(2f, X(f), 3);

        f.Animator.Enabled = false;
        f.Animator.Play("Move");
        // A value the clip never produces: if x is still -5 after four frames, no pose was
        // written.
        f.Object.Transform.LocalPosition = new System.Numerics.Vector3(-5f, 0f, 0f);
        f.Run(4);
        Assert.Equal(-5f, X(f), 3);
        Assert.DoesNotContain("hit late", f.Log);

        // Enabling again resumes: the Play asked for while disabled now starts the state over.
        f.Animator.Enabled = true;
        f.Run();
        // x = 1 is 0.25 s from the start. Resuming at the old 0.5 s would have given 3.
        Assert.Equal(1f, X(f), 3);
        // Two more frames reach exactly 0.75 s, where the event fires, and only once.
        f.Run(2);
        Assert.Single(f.Log, "hit late");
    }

    [Theory]
    [InlineData(-5f, true)]   // moved away from the clip's first key (0): blends in from where it stands
    [InlineData(0f, false)]   // already at the first key: plays the clip as keyed from the first frame
    public void AStateStartedAwayFromItsFirstKeyBlendsInFromThePresentValue(float startX, bool blends)
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("Move", AnimationFixture.Slide("Move", 2f, 4f));
        f.Animator.controller = c;
        // The loop below expects the blend to be over at 0.4 s, so the default is pinned here;
        // changing it means changing that bound too.
        Assert.Equal(0.4f, f.Animator.EnterBlendSeconds);
        f.Run();
        f.Object.Transform.LocalPosition = new System.Numerics.Vector3(startX, 0f, 0f);

        f.Animator.Play("Move");
        const float dt = 0.05f;
        float last = startX, largestStep = 0f;
        for (int i = 1; i <= 20; i++)
        {
            f.Engine.RunFrame(dt);
            // The clip covers 4 units in 2 s, so its own value is 2 per second: 0.1 after the
            // first frame, 0.8 at 0.4 s.
            float keyed = 2f * i * dt;
            largestStep = MathF.Max(largestStep, MathF.Abs(X(f) - last));
            last = X(f);
            // From 0.4 s on the clip has taken over completely.
            if (!blends || i * dt >= 0.4f - 1e-4f) Assert.Equal(keyed, X(f), 3);
            else Assert.True(X(f) < keyed - 0.1f, $"no blend at {i * dt} s: {X(f)}");
        }
        // The clip moves 0.1 a frame; the blend never jumps much more than that.
        Assert.True(largestStep < 1.2f, $"a jump of {largestStep}");
    }

    /// <summary>
    /// Only the two active frames count, giving 0.5 s and x = 2. Counting the three inactive ones
    /// would end the clip at 4, and restarting on activation would give 1.
    /// </summary>
    [Fact]
    public void InactiveObjectPausesItsAnimator()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Move", AnimationFixture.Slide("move", 1f, 4f));
        f.Animator.controller = c;
        f.Run();
        f.Object.SetActive(false);
        f.Run(3);
        f.Object.SetActive(true);
        f.Run();
        Assert.Equal(2f, X(f), 3);
    }

    [Fact]
    public void EventsAtZeroAndAtTheEndFireOnceEach()
    {
        using var f = new AnimationFixture();
        var clip = AnimationFixture.Slide("Stop1", 1f);
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("Stop1", clip);
        f.Animator.controller = c;
        // Added at run time to every clip of the controller, as a tour camera does on creation.
        foreach (var each in f.Animator.Clips)
        {
            // The clips are changed after the controller was assigned, so the animator has to see
            // events added later and not just those present at assignment.
            each.AddEvent(0f, "Hit", "start " + each.Name);
            each.AddEvent(each.Length, "Hit", "end " + each.Name);
        }
        f.Run();
        f.Animator.Play("Stop1");
        f.Run();
        Assert.Equal(new[] { "hit start Stop1" }, f.Log);
        // These frames reach 0.75 s. The log must not grow, which shows that the event at zero is
        // not repeated on later frames.
        f.Run(2);
        Assert.Equal(new[] { "hit start Stop1" }, f.Log);
        f.Run();
        Assert.Equal(new[] { "hit start Stop1", "hit end Stop1" }, f.Log);
        // The clip does not loop, so time beyond its end must not fire the end event again.
        f.Run(6);
        Assert.Equal(2, f.Log.Count);
        // NaN and negative times are rejected when the event is added.
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(float.NaN, "Hit"));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(-1f, "Hit"));
    }

    [Fact]
    public void EventsAddedToASharedClipReachEveryAnimatorThatPlaysIt()
    {
        using var f = new AnimationFixture();
        var clip = AnimationFixture.Slide("shared", 1f);
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Play", clip);
        f.Animator.controller = c;
        var second = f.Engine.CreateObject("Second");
        second.AddComponent<EventRecorder>();
        // A different controller holding the same clip instance, so the event can reach both
        // animators only through the clip. The object has its own EventRecorder to receive it.
        second.AddComponent<Animator>().controller = new AnimatorController().Also(x => x.AddLayer("L").AddState("Other", clip));
        f.Run();
        // Added at 0.25 s of playback, ahead of both animators; the next two frames carry each
        // past 0.5 s, giving two log lines.
        clip.AddEvent(0.5f, "Hit", "half");
        f.Run(2);
        Assert.Equal(2, f.Log.Count(l => l == "hit half"));
    }

    [Fact]
    public void LoopingClipFiresItsEventsOnEveryLoopInTimeOrder()
    {
        using var f = new AnimationFixture();
        var clip = AnimationFixture.Slide("spin", 1f, wrap: WrapMode.Loop);
        clip.AddEvent(0f, "Hit", "start");
        clip.AddEvent(0.5f, "Hit", "half");
        clip.AddEvent(1f, "Hit", "end");
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Spin", clip);
        f.Animator.controller = c;
        f.Run(8);
        // Eight frames are 2 s, exactly two loops. At each loop boundary the end event comes
        // before the start of the next loop, and the boundary at 2 s already counts, hence the
        // seventh entry, "start", and x back at 0.
        Assert.Equal(new[] { "hit start", "hit half", "hit end", "hit start", "hit half", "hit end", "hit start" }, f.Log);
        Assert.Equal(0f, X(f), 3);

        // One long frame crosses several loops and still fires every crossing once, in order.
        f.Engine.Time.TimeScale = 6f;
        f.Run();
        Assert.Equal(new[] { "hit half", "hit end", "hit start", "hit half" }, f.Log.Skip(7));
    }

    [Fact]
    public void EventReceiversFollowNameArgumentAndVisibilityRules()
    {
        using var f = new AnimationFixture();
        var clip = new AnimationClip("events") { Length = 1f };
        // The receiver logs a plain "ping", so the event's argument is dropped here; "Hidden"
        // below does get its argument.
        clip.AddEvent(0.1f, "Ping", "ignored");
        clip.AddEvent(0.2f, "Hidden", "private");
        clip.AddEvent(0.3f, "Boom");
        clip.AddEvent(0.4f, "Both", "string");
        clip.AddEvent(0.5f, "Missing");
        clip.AddEvent(0.6f, "Missing");
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("S", clip);
        f.Animator.controller = c;
        f.Run(4);
        Assert.Equal("ping", f.Log[0]);
        Assert.Equal("hidden private", f.Log[1]);
        // A receiver that throws is logged with its component, object and event, and the later
        // events still fire. Only the start of the line is compared, leaving the text after the
        // message open.
        Assert.StartsWith("error: EventRecorder on Panel (animation event Boom): InvalidOperationException: boom", f.Log[2]);
        Assert.Equal("both string", f.Log[3]);
        // The name occurs at 0.5 s and 0.6 s, in different frames, yet is warned about once.
        Assert.Single(f.Log, l => l.StartsWith("warning: animation event 'Missing'"));
    }

    [Fact]
    public void StateBehaviourHearsTheExitWithTheAnimatorThatLeft()
    {
        using var f = new AnimationFixture();
        f.Animator.controller = PanelController(out _, out _);
        var other = f.Engine.CreateObject("Other").AddComponent<Animator>();
        other.controller = f.Animator.controller;
        // Hide is reached only by way of Show, so this takes two frames, one for each parameter
        // change. The other animator stays in Hidden and logs nothing, although it shares the
        // controller.
        f.Animator.SetBool("isVisible", true);
        f.Run();
        f.Animator.SetBool("isVisible", false);
        f.Run();
        Assert.Equal(new[] { "enter Hide of Panel" }, f.Log);
        f.Animator.SetBool("isVisible", true);
        f.Run();
        // The parameter is already true when the exit is heard, so the behaviour sees the value
        // that caused the transition.
        Assert.Equal("exit Hide of Panel layer 0 visible True", f.Log[^1]);

        // Play leaves the state at the next advance too.
        other.Play("Hide");
        f.Run();
        other.Play("Show");
        f.Run();
        // The line names Other and its own isVisible, false, while Panel's is true: the behaviour
        // gets the animator that left, not the last one used.
        Assert.Equal("exit Hide of Other layer 0 visible False", f.Log[^1]);
    }

    [Fact]
    public void ExitTimeWaitsForTheClipToEndAndFinishedOnceClipHoldsItsLastPose()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController().AddBool("go");
        var layer = c.AddLayer("Base");
        // Both conditions must hold: the clip has played through once (exit time 1) and "go" is
        // true.
        layer.AddState("Intro", AnimationFixture.Slide("intro", 1f, 8f)).AddTransition("Idle").AfterExitTime(1f).When("go", true);
        layer.AddState("Idle");
        f.Animator.controller = c;
        f.Animator.SetBool("go", true);
        // "go" is true from the start, yet Intro stays current on the frame that reaches 1 s. The
        // exit is taken on the following frame, so the last pose, 8, is shown first.
        f.Run(4);
        Assert.Equal("Intro", f.Animator.GetCurrentStateName(0));
        Assert.Equal(8f, X(f), 3);
        f.Run();
        Assert.Equal("Idle", f.Animator.GetCurrentStateName(0));
        // Idle has no clip, so the object keeps the value Intro left.
        Assert.Equal(8f, X(f), 3);

        // Without the condition the ended clip stays, holding its last pose.
        f.Animator.Play("Intro");
        f.Animator.SetBool("go", false);
        f.Run(10);
        Assert.Equal("Intro", f.Animator.GetCurrentStateName(0));
        Assert.Equal(8f, X(f), 3);
        Assert.True(f.Animator.GetCurrentStateInfo(0).NormalizedTime >= 1f);
    }

    [Fact]
    public void AnyStateTransitionLeavesWhateverStateIsCurrentButDoesNotRestartItsTarget()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController().AddBool("offscreen");
        var layer = c.AddLayer("Base");
        layer.AddState("A");
        layer.AddState("B");
        layer.AddState("offscreen", AnimationFixture.Slide("away", 1f, -4f));
        layer.AddAnyStateTransition("offscreen").When("offscreen", true);
        f.Animator.controller = c;
        f.Run();
        f.Animator.Play("B");
        f.Run();
        f.Animator.SetBool("offscreen", true);
        f.Run();
        Assert.Equal("offscreen", f.Animator.GetCurrentStateName(0));
        // One frame of the slide to -4. After two more x must be -3; if the still true condition
        // restarted the state each frame, x would stay at -1.
        Assert.Equal(-1f, X(f), 3);
        f.Run(2);
        Assert.Equal(-3f, X(f), 3);
    }

    [Fact]
    public void BlendMixesBothPosesAndExitsTheSourceWhenItEnds()
    {
        using var f = new AnimationFixture();
        var at0 = new AnimationClip("at0") { Length = 1f, WrapMode = WrapMode.Loop };
        at0.AddCurve(new AnimationCurve("", "position.x", new[] { new Keyframe(0f, 0f) }));
        var at8 = new AnimationClip("at8") { Length = 1f, WrapMode = WrapMode.Loop };
        at8.AddCurve(new AnimationCurve("", "position.x", new[] { new Keyframe(0f, 8f) }));
        // Only the destination animates y: it blends from the value the object had.
        at8.AddCurve(new AnimationCurve("", "position.y", new[] { new Keyframe(0f, 4f) }));
        var c = new AnimatorController().AddBool("go");
        var layer = c.AddLayer("Base");
        // The one second blend spans four frames, and the behaviour on the source shows when its
        // exit is reported.
        layer.AddState("From", at0).AddBehaviour(nameof(LogStateExit)).AddTransition("To").When("go", true).Blend(1f);
        layer.AddState("To", at8);
        f.Animator.controller = c;
        f.Run();
        f.Animator.SetBool("go", true);
        f.Run();
        Assert.True(f.Animator.IsInTransition(0));
        // While blending, the source still counts as current and the target as next; they change
        // over when the blend ends.
        Assert.Equal("From", f.Animator.GetCurrentStateName(0));
        Assert.Equal("To", f.Animator.GetNextStateName(0));
        f.Run();
        // Two frames into the blend the weight is one half: x lies midway between 0 and 8, and y
        // midway between the object's own 0 and 4.
        Assert.Equal(4f, X(f), 3);
        Assert.Equal(2f, f.Object.Transform.LocalPosition.Y, 3);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("exit"));
        f.Run(2);
        Assert.Equal("To", f.Animator.GetCurrentStateName(0));
        Assert.Equal(8f, X(f), 3);
        Assert.Contains("exit From of Panel layer 0 visible False", f.Log);
    }

    [Fact]
    public void ZeroWeightLayerRunsWithoutPosingAndLaterLayersOverrideEarlierOnes()
    {
        using var f = new AnimationFixture();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Low", AnimationFixture.Slide("low", 1f, 4f));
        c.AddLayer("Top").AddState("High", AnimationFixture.Slide("high", 1f, 8f));
        c.AddLayer("Muted", 0f).AddState("Muted", AnimationFixture.Slide("muted", 1f, 100f));
        f.Animator.controller = c;
        f.Run(2);
        // At 0.5 s the layers hold 2, 4 and 50. The later full-weight layer replaces the first,
        // and the layer of weight zero adds nothing, though it still has a current state.
        Assert.Equal(4f, X(f), 3);
        Assert.Equal("Muted", f.Animator.GetCurrentStateName(2));
        Assert.Equal(3, f.Animator.LayerCount);
    }
}

internal static class AlsoExtension
{
    /// <summary>
    /// Runs the action on the value and hands the value back. A controller can so be set up inside
    /// an expression, where chaining AddLayer and AddState would yield the state instead.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}

/// <summary>Writes x every frame and records what it sees late in the frame.</summary>
public sealed class PositionWriter : SiteTour.Platform.Engine.Behaviour
{
    public float SeenLate;

    /// <summary>
    /// Competes with the animator for x on every frame; -5 lies outside the clip's range, so the
    /// two writers can be told apart.
    /// </summary>
    protected internal override void Update() =>
        Transform.LocalPosition = new System.Numerics.Vector3(-5f, 0f, 0f);

    protected internal override void LateUpdate() => SeenLate = Transform.LocalPosition.X;
}

public class AnimatorFrameOrderTests
{
    /// <summary>
    /// The pose must be written after Update, to replace the -5, and before LateUpdate, to be seen
    /// there. Two frames make 0.5 s, which is past the default entry blend of 0.4 s, so x is the
    /// clip's own 2. With the animator disabled the written -5 comes through.
    /// </summary>
    [Fact]
    public void PoseOfAnEnabledAnimatorWinsOverEveryFrameWritesAndIsSeenLate()
    {
        using var f = new AnimationFixture();
        var writer = f.Object.AddComponent<PositionWriter>();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Move", AnimationFixture.Slide("move", 1f, 4f));
        f.Animator.controller = c;
        f.Run(2);
        Assert.Equal(2f, f.Object.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, writer.SeenLate, 3);
        f.Animator.Enabled = false;
        f.Run();
        Assert.Equal(-5f, writer.SeenLate, 3);
    }
}
