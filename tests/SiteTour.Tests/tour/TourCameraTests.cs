/*
 * Drives a TourCamera through its stops and checks stop number, animator state, panels, buttons
 * and camera position. StopTour builds a controller with a forward and a backward clip per stop,
 * chosen so that the camera's x tells which clip has played to its end: stop i is reached at x =
 * i. Requests such as NextStop change currentStop at once, while the animator state is read after
 * a frame and the panel opens only when the clip ends. Tests therefore call Run to see a request
 * taken up and Arrive to see it completed.
 */
using System.Numerics;
using SiteTour.App.Tour;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Tests.Tour;

public class TourCameraTests
{
    /// <summary>A tour camera with N stops; stop i's clip moves the camera along x from i−1 to i in half a second.</summary>
    private sealed class StopTour : TourFixture
    {
        public StopTour(int stops = 4)
        {
            var controller = new AnimatorController("tour");
            var layer = controller.AddLayer("Base");
            // A state without a clip, added ahead of the stops, so the controller has a state that
            // moves nothing.
            layer.AddState("Idle");
            var clips = new AnimationClip[stops];
            for (int i = 0; i < stops; i++)
            {
                // Stop 2 goes from x = 1 to x = 2, and its way back from 2 to 1. Stop 0 follows
                // the same rule, from -1 to 0.
                clips[i] = Clip("Stop" + i, 0.5f, i - 1, i);
                layer.AddState(clips[i].Name, clips[i]);
                var back = Clip("Stop" + i + "-back", 0.5f, i, i - 1);
                layer.AddState(back.Name, back);
            }
            // Everything is created and wired inside one batch, and the first frame runs only
            // after it ends, so the tour camera meets that frame with its clips, panels and
            // buttons set. Setting the fields after Run would let it start without them.
            using (Engine.BatchCreation())
            {
                var camera = Engine.CreateObject("Tour Camera");
                Animator = camera.AddComponent<Animator>();
                Animator.controller = controller;
                Next = Engine.CreateObject("Next");
                Prev = Engine.CreateObject("Prev");
                // Stop 0 has no panel, so its entry is null and tests look at the panels from
                // index 1 on.
                Panels = Enumerable.Range(0, stops).Select(i => i == 0 ? null : Panel("Stop" + i + " Info")).ToArray();
                Camera = camera.AddComponent<TourCamera>();
                Camera.stops = clips;
                Camera.panels = Panels;
                Camera.nextButton = Next;
                Camera.prevButton = Prev;
            }
            Run();
        }

        public TourCamera Camera { get; }
        public Animator Animator { get; }
        public SceneObject Next { get; }
        public SceneObject Prev { get; }
        public PanelReveal?[] Panels { get; }

        /// <summary>Long enough for any stop clip to end.</summary>
        public void Arrive() => Run(8);
    }

    [Fact]
    public void EveryClipGetsStartAndEndEventsOnceAndThePreviousControlStartsHidden()
    {
        using var tour = new StopTour();
        var clip = tour.Animator.Clips[0];
        Assert.Contains(clip.Events, e => e.Time == 0f && e.Function == "AnimationStartHandler" && e.Argument == clip.Name);
        Assert.Contains(clip.Events, e => e.Time == clip.Length && e.Function == "AnimationCompleteHandler");
        // Four stops with a forward and a backward clip each make eight; Idle adds none.
        Assert.Equal(8, tour.Animator.Clips.Count);
        Assert.False(tour.Prev.ActiveSelf);
        // The camera counts as in transition before any stop has been asked for, so a test that
        // needs it at rest must let a clip end first.
        Assert.True(tour.Camera.inTransition);

        // The same clips in a second tour camera (a scene loaded again) do not get a second pair.
        using var again = new StopTour();
        // One start and one end event; a second pair would make four.
        Assert.Equal(2, clip.Events.Count);
    }

    /// <summary>
    /// FirstStop goes to stop 1, not 0, and sets the number straight away. The panel and the tour
    /// record follow from the end of the clip, which is why they are still untouched after two
    /// frames. Clip Stop1 ends at x = 1.
    /// </summary>
    [Fact]
    public void APanelOpensWhenItsStopAnimationEndsNotWhenItIsRequested()
    {
        using var tour = new StopTour();
        tour.Camera.FirstStop();
        tour.Run(2);
        Assert.Equal(1, tour.Camera.currentStop);
        Assert.True(tour.Camera.inTransition);
        Assert.False(tour.Panels[1]!.currentState);
        Assert.Null(TourStatus.Of(tour.Engine).CurrentPanel);

        tour.Arrive();
        Assert.False(tour.Camera.inTransition);
        Assert.True(tour.Panels[1]!.currentState);
        Assert.Same(tour.Panels[1]!.SceneObject, TourStatus.Of(tour.Engine).CurrentPanel);
        Assert.True(TourStatus.Of(tour.Engine).PanelOpen);
        Assert.Equal(1f, tour.Camera.Transform.Position.X, 3);
    }

    /// <summary>
    /// Of the three calls, one comes in flight and one after arrival; neither restarts the clip or
    /// moves the number past 1.
    /// </summary>
    [Fact]
    public void FirstStopStartsTheTourOnlyOnce()
    {
        using var tour = new StopTour();
        tour.Camera.FirstStop();
        tour.Camera.FirstStop();
        tour.Arrive();
        tour.Camera.FirstStop();
        Assert.Equal(1, tour.Camera.currentStop);
        Assert.Equal("Stop1", tour.Animator.GetCurrentStateName());
    }

    /// <summary>
    /// The stops run 1, 2, 3 and then 1 again: the wrap skips stop 0. The next control is hidden at
    /// the last stop, and the wrap brings it back while closing the panel of stop 3.
    /// </summary>
    [Fact]
    public void NextStopAtTheLastStopWrapsToStopOne()
    {
        using var tour = new StopTour(stops: 4);
        tour.Camera.FirstStop();
        tour.Arrive();
        tour.Camera.NextStop();
        tour.Arrive();
        tour.Camera.NextStop();
        tour.Arrive();
        Assert.Equal(3, tour.Camera.currentStop);
        Assert.False(tour.Next.ActiveSelf);
        Assert.True(tour.Prev.ActiveSelf);

        var lines = tour.LogOf(tour.Camera.NextStop);
        Assert.Equal(1, tour.Camera.currentStop);
        Assert.Contains("hide Stop3 Info", lines);
        Assert.True(tour.Next.ActiveSelf);
        Assert.True(tour.Prev.ActiveSelf);
        tour.Run();
        Assert.Equal("Stop1", tour.Animator.GetCurrentStateName());
    }

    /// <summary>
    /// With two stops, stop 1 is both the first of the round and the last, so wrapping leads from 1
    /// to 1 and the next control stays hidden as at any last stop.
    /// </summary>
    [Fact]
    public void WithTwoStopsNextStopRequestsStopOneAgainAndHidesTheNextControl()
    {
        using var tour = new StopTour(stops: 2);
        tour.Camera.FirstStop();
        tour.Arrive();
        tour.Camera.NextStop();
        Assert.Equal(1, tour.Camera.currentStop);
        Assert.False(tour.Next.ActiveSelf);
    }

    /// <summary>
    /// Going from 2 to 1 plays Stop2-back, which runs x from 2 to 1, and not Stop1, which would
    /// start from x = 0. At stop 1 the previous control is hidden again.
    /// </summary>
    [Fact]
    public void PreviousStopPlaysTheBackwardClipOfTheStopBeingLeft()
    {
        using var tour = new StopTour();
        tour.Camera.FirstStop();
        tour.Arrive();
        tour.Camera.NextStop();
        tour.Arrive();
        Assert.True(tour.Prev.ActiveSelf);

        tour.Camera.PreviousStop();
        tour.Run();
        Assert.Equal(1, tour.Camera.currentStop);
        Assert.Equal("Stop2-back", tour.Animator.GetCurrentStateName());
        Assert.False(tour.Prev.ActiveSelf);
        Assert.True(tour.Next.ActiveSelf);
        tour.Arrive();
        Assert.Equal(1f, tour.Camera.Transform.Position.X, 3);
    }

    /// <summary>
    /// There is no stop below 0, so the number stays, but the backward clip of stop 0 still plays.
    /// </summary>
    [Fact]
    public void PreviousStopAtStopZeroPlaysStopZerosBackwardClipAndStaysThere()
    {
        using var tour = new StopTour();
        tour.Camera.PreviousStop();
        tour.Run();
        Assert.Equal(0, tour.Camera.currentStop);
        Assert.Equal("Stop0-back", tour.Animator.GetCurrentStateName());
    }

    [Fact]
    public void OneFingerDragBetweenStopsTurnsTheCameraByMovementTimesPanRate()
    {
        using var tour = new StopTour();
        tour.Camera.FirstStop();
        tour.Arrive();
        tour.Drag(new Vector2(10, 4));
        tour.Run(3);
        // Half a degree per unit of movement: 10 across gives a yaw of 5, and 4 along y gives a
        // pitch of -2.
        var expected = Rotations.FromEuler(-2f, 5f, 0f);
        Assert.True(Rotations.Angle(expected, tour.Camera.Transform.Rotation) < 0.01f);
        Assert.False(tour.Animator.Enabled);
        Assert.True(tour.Camera.looking);
    }

    /// <summary>
    /// The test compares these strings to set up each case. One renamed here alone would become a
    /// plain one-finger drag after arrival, which does turn the camera, and the test would fail.
    /// </summary>
    public static TheoryData<string> BlockedDrags => new() { "in transition", "two fingers", "object viewer open" };

    [Theory]
    [MemberData(nameof(BlockedDrags))]
    public void ADragDoesNotTurnTheCamera(string situation)
    {
        using var tour = new StopTour();
        tour.Camera.FirstStop();
        if (situation != "in transition") tour.Arrive();
        if (situation == "object viewer open") TourStatus.Of(tour.Engine).ObjectOpen = true;
        tour.Drag(new Vector2(10, 4), fingers: situation == "two fingers" ? 2 : 1);
        tour.Run(3);
        Assert.Equal(Quaternion.Identity, tour.Camera.Transform.Rotation);
        Assert.True(tour.Animator.Enabled);
        Assert.False(tour.Camera.looking);
    }

    [Fact]
    public void AfterADragFirstStopPlaysOnADisabledAnimatorUntilNextStopEnablesIt()
    {
        using var tour = new StopTour();
        // Going back from stop 0 ends the opening transition without starting the tour, so the
        // drag is accepted and FirstStop is still unused.
        tour.Camera.PreviousStop();
        tour.Arrive();
        Assert.False(tour.Camera.inTransition);
        tour.Drag(new Vector2(6, 0));
        tour.Run(3);
        Assert.False(tour.Animator.Enabled);
        float x = tour.Camera.Transform.Position.X;

        tour.Camera.FirstStop();
        tour.Arrive();
        Assert.Equal(1, tour.Camera.currentStop);
        // A disabled animator does not advance the clip: the number becomes 1, but the camera
        // stays put and, as no end event comes, the panel stays closed. NextStop enables it again,
        // and Stop2 takes the camera to x = 2 whatever its position was.
        Assert.Equal(x, tour.Camera.Transform.Position.X);
        Assert.False(tour.Panels[1]!.currentState);

        tour.Camera.NextStop();
        Assert.True(tour.Animator.Enabled);
        tour.Arrive();
        Assert.Equal(2f, tour.Camera.Transform.Position.X, 3);
    }
}
