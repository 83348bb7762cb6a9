/*
 * Checks what a tap on a world object does to the tour's panels, and what the visibility probe and
 * points of interest report. Scene puts a camera and tappable boxes into the shared fixture; Tap
 * goes from world position to screen point to finger input, so the tests pass through the pointer
 * path instead of calling the tracker. Most results are read as log lines, whose order is part of
 * what is checked, alongside the TourStatus record of the engine. A test runs a frame after
 * creating its objects and before the first tap.
 */
using System.Numerics;
using SiteTour.App.Tour;
using SiteTour.Platform.Core;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Platform.Services;

namespace SiteTour.Tests.Tour;

public class TappableObjectTests
{
    /// <summary>A main camera at the origin looking along +z over a 1280x720 screen, and tappable boxes in front of it.</summary>
    private sealed class Scene : TourFixture
    {
        public Scene()
        {
            Engine.Render.ScreenWidth = 1280;
            Engine.Render.ScreenHeight = 720;
            var camera = Engine.CreateObject("Main Camera");
            camera.Tag = "MainCamera";
            camera.AddComponent<Camera>();
            // Smaller than the near plane distance, so pointer rays start outside it.
            camera.AddComponent<SphereCollider>().radius = 0.2f;
        }

        /// <summary>
        /// A null panel makes an object that can be tapped but has nothing to open; outline set to
        /// false leaves out the Outline component, which the probe test needs.
        /// </summary>
        public RoamTracker Tappable(string name, Vector3 position, PanelReveal? panel, bool outline = true)
        {
            var o = Engine.CreateObject(name);
            o.Transform.Position = position;
            o.AddComponent<BoxCollider>();
            o.AddComponent<MeshRenderer>().Primitive = PrimitiveType.Cube;
            if (outline) o.AddComponent<Outline>();
            var tracker = o.AddComponent<RoamTracker>();
            tracker.panel = panel;
            return tracker;
        }

        /// <summary>A press and release at the screen point of a world position.</summary>
        public List<string> Tap(Vector3 world)
        {
            // The camera stands at the origin unturned, so a box at (0, 0, 8) is tapped at the
            // middle of the screen, (640, 360). Press and release are two separate inputs, and the
            // lines returned are those written during the three frames run here.
            var screen = Engine.Render.MainCamera!.WorldToScreenPoint(world);
            var p = new Vector2(screen.X, screen.Y);
            Fingers.Next(w => w.Finger(0, p, true));
            Fingers.Next(w => w.Finger(0, p, false));
            return LogOf(() => Run(3));
        }
    }

    [Fact]
    public void ACardOpenedFromAnObjectClosesOnceTheCameraHasTravelledOnFromWhereItOpened()
    {
        using var s = new Scene();
        var card = s.Panel("Cart Info");
        var cart = s.Tappable("Cart", new Vector3(0, 0, 8), card);
        s.Run();
        s.Tap(new Vector3(0, 0, 8));
        Assert.True(card.currentState);

        var camera = s.Engine.Render.MainCamera!.Transform;
        // The camera backs away from the cart, so at this point it is already closeDistance + 7
        // from it, and the card still stays open. That shows the distance is counted from where
        // the camera stood at the opening, not from the object.
        camera.Position = new Vector3(0, 0, -(cart.closeDistance - 1f));   // looking on from nearby
        s.Run();
        Assert.True(card.currentState);
        camera.Position = new Vector3(0, 0, -(cart.closeDistance + 1f));   // the ride has moved on
        s.Run();
        Assert.False(card.currentState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TappingBWhileAsPanelIsOpenClosesAAndOpensB(bool slidAway)
    {
        using var s = new Scene();
        var a = s.Panel("A");
        var b = s.Panel("B");
        s.Tappable("Well", new Vector3(0, 0, 8), b);
        s.Run();
        a.ShowHide(true);
        // A panel slid off screen has its description closed; a tap elsewhere still closes it.
        if (slidAway) a.Offscreen(true);
        var lines = s.Tap(new Vector3(0, 0, 8));
        // A must be hidden before B is shown, and the click line comes last. The log is the same
        // whether or not A was slid away.
        Assert.Equal(new[]
        {
            "current A (SceneObject)",
            "show state A c: True to: False",
            "hide A",
            "show state B c: False to: True",
            "CLICK",
        }, lines);
        Assert.Same(b.SceneObject, TourStatus.Of(s.Engine).CurrentPanel);
    }

    /// <summary>
    /// The second tap takes the same path as a tap on another object: the current panel is hidden,
    /// then the tapped object's panel is shown. As both are B, it ends open, which the animator
    /// flag confirms.
    /// </summary>
    [Fact]
    public void TappingTheSameObjectTwiceHidesAndReshowsItsPanel()
    {
        using var s = new Scene();
        var b = s.Panel("B");
        s.Tappable("Well", new Vector3(0, 0, 8), b);
        s.Run();
        s.Tap(new Vector3(0, 0, 8));
        var second = s.Tap(new Vector3(0, 0, 8));
        Assert.Equal(new[] { "current B (SceneObject)", "show state B c: True to: False", "hide B", "show state B c: False to: True", "CLICK" }, second);
        Assert.True(b.panel!.GetComponent<SiteTour.Platform.Animation.Animator>()!.GetBool("isVisible"));
    }

    [Fact]
    public void AnOpenDescriptionWithoutALivingCurrentPanelRefusesTheTap()
    {
        using var s = new Scene();
        var b = s.Panel("B");
        s.Tappable("Well", new Vector3(0, 0, 8), b);
        var gone = s.Engine.CreateObject("Gone");
        s.Run();
        // The record is made to point at an object that is then destroyed, with a frame run before
        // the tap. The log therefore shows an empty name after "current", and there is no panel to
        // close first.
        TourStatus.Of(s.Engine).CurrentPanel = gone;
        TourStatus.Of(s.Engine).DescriptionOpen = true;
        s.Engine.Destroy(gone);
        s.Run();
        Assert.Equal(new[] { "current ", "panel already open" }, s.Tap(new Vector3(0, 0, 8)));

        // DescriptionOpen is now false and the bench has no panel, yet the tap still logs the
        // refusal, so that line does not depend on DescriptionOpen alone.
        s.Tappable("Bench", new Vector3(3, 0, 8), panel: null);
        s.Run();
        TourStatus.Of(s.Engine).DescriptionOpen = false;
        Assert.Contains("panel already open", s.Tap(new Vector3(3, 0, 8)));
    }

    [Fact]
    public void TheProbeReportsCulledVisibleAndHiddenObjects()
    {
        using var s = new Scene();
        var visible = s.Tappable("Tower", new Vector3(0, 0, 10), null);
        var hidden = s.Tappable("Chapel", new Vector3(6, 0, 12), null);
        var wall = s.Engine.CreateObject("Wall");
        // The line from the camera to Chapel at (6, 0, 12) has x = z / 2, so at z = 6 it passes x
        // = 3, the middle of the wall. The wall spans x from 2.5 to 3.5 and leaves the line to
        // Tower along x = 0 free. Well lies behind the camera, and Cart has no Outline and so logs
        // nothing.
        wall.Transform.Position = new Vector3(3, 0, 6);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 4, 1);
        var behind = s.Tappable("Well", new Vector3(0, 0, -10), null);
        var bare = s.Tappable("Cart", new Vector3(0, 0, 14), null, outline: false);
        s.Run(2);

        Assert.Equal(new[] { "QELN visible Tower" }, s.LogOf(visible.UpASAdate));
        Assert.Equal(new[] { "QELN obscuredChapel" }, s.LogOf(hidden.UpASAdate));
        Assert.Equal(new[] { "QELN obscured OC Well" }, s.LogOf(behind.UpASAdate));
        Assert.Empty(s.LogOf(bare.UpASAdate));
    }

    /// <summary>
    /// The point was given no panel, so GetPanel returns null, but the visit counts all the same
    /// until ResetVisit clears it.
    /// </summary>
    [Fact]
    public void APointHandsOutItsPanelAndRemembersTheVisit()
    {
        using var s = new Scene();
        var point = s.Engine.CreateObject("Point").AddComponent<PoInterest>();
        Assert.Null(point.GetPanel());
        Assert.True(point.Visited());
        point.ResetVisit();
        Assert.False(point.Visited());
    }
}
