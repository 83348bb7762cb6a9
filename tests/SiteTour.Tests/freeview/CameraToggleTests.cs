/*
 * Checks that switching between the aerial and the ground camera changes the cameras, the walker,
 * the controls, the label and the tour record together. Scene wires a CameraToggle by hand to
 * small objects in a bare engine and plays one frame, and View flattens the resulting state into
 * one string to compare. With optionals set to false, the label, tour controls, exits, carousel
 * and panel are not created and their properties stay null. The tests call SwitchCamera directly,
 * without input, and read the record kept for the engine through TourStatus.Of.
 */
using SiteTour.App.Freeview;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;
using SiteTour.App.Shell;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Freeview;

public class CameraToggleTests
{
    /// <summary>Stands in for the content carousel: records its calls to close every panel.</summary>
    public class CarouselStandIn : Behaviour, IPanelsHide
    {
        /// <summary>
        /// A plain field, so the count can still be read after the object has been destroyed.
        /// </summary>
        public int HideAllCalls;
        public void HideAll() => HideAllCalls++;
    }

    private sealed class Scene : IDisposable
    {
        public Scene(bool interior = false, bool optionals = true)
        {
            Engine = new Engine(new EngineLog(capture: true));
            var walker = Engine.CreateObject("Walker");
            walker.AddComponent<SiteTour.Platform.Physics.CharacterController>();
            Walker = walker.AddComponent<FirstPersonController>();
            var eyes = Engine.CreateObject("Ground Camera", walker);
            Ground = eyes.AddComponent<Camera>();
            Walker.FpsCameraInstance = Ground;
            Orbit = Engine.CreateObject("Orbit Camera").AddComponent<Camera>();
            Rig = Engine.CreateObject("Controls");
            Rig.AddComponent<Animator>().Controller = BoolController();
            var toggle = Engine.CreateObject("Toggle").AddComponent<CameraToggle>();
            toggle.FPScamera = Ground;
            toggle.OrbitCamera = Orbit;
            toggle.controlRig = Rig;
            toggle.isInterior = interior;
            if (optionals)
            {
                Label = Engine.CreateObject("Label").AddComponent<Text>();
                TourControls = Engine.CreateObject("Tour Controls");
                Exits = Engine.CreateObject("Exits");
                Carousel = Engine.CreateObject("Carousel").AddComponent<CarouselStandIn>();
                // Unlike the other optional parts, the panel is not assigned to the toggle, so
                // closing it cannot depend on these fields.
                Panel = Engine.CreateObject("Panel").AddComponent<PanelReveal>();
                toggle.controlLabel = Label;
                toggle.tourcontrols = TourControls;
                toggle.exits = Exits;
                toggle.caroselControls = Carousel;
            }
            Toggle = toggle;
            // Played last, once the fields are set: the starting label that the tests expect could
            // not be written while controlLabel was null.
            Engine.RunFrame(1f / 60f);
        }

        /// <summary>
        /// Declares the isVisible bool that View reads back from the rig. The Idle state names no
        /// clip, as the tests look at the parameter and not at motion.
        /// </summary>
        private AnimatorController BoolController() => ControllerLoader.Parse(
            """{"parameters": {"isVisible": false}, "default": "Idle", "states": [{"name": "Idle"}]}"""u8.ToArray(), "rig", Engine.Resources);

        public Engine Engine { get; }
        public FirstPersonController Walker { get; }
        public Camera Ground { get; }
        public Camera Orbit { get; }
        public SceneObject Rig { get; }
        public CameraToggle Toggle { get; }
        public Text? Label { get; }
        public SceneObject? TourControls { get; }
        public SceneObject? Exits { get; }
        public CarouselStandIn? Carousel { get; }
        public PanelReveal? Panel { get; }

        /// <summary>
        /// The expected strings rely on this order: toggle state, ground camera, orbit camera,
        /// walker, isVisible, tour controls, exits, camera name, label. A null part adds an empty
        /// piece but keeps its separator, so without the optional parts there are three spaces
        /// before fps and one trailing space after it.
        /// </summary>
        public string View() => string.Join(" ",
            Toggle.CameraState, Ground.Enabled, Orbit.Enabled, Walker.isActive, Rig.GetComponent<Animator>()!.GetBool("isVisible"),
            TourControls?.ActiveSelf, Exits?.ActiveSelf, TourStatus.Of(Engine).CurrentCamera, Label?.Text);

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(false, "SWITCH TO GROUND VIEW", "SWITCH TO\nAERIAL VIEW")]
    [InlineData(true, "SHOW FREE VIEW", "RETURN TO TOUR")]
    public void ItStartsAerialAndEachSwitchSetsTheWholeViewTable(bool interior, string aerial, string ground)
    {
        using var s = new Scene(interior);
        Assert.Equal($"False False True False False True False main {aerial}", s.View());
        s.Toggle.SwitchCamera();
        Assert.Equal($"True True False True True False True fps {ground}", s.View());
        Assert.Contains("hide controls", s.Engine.Log.Lines);
        Assert.Equal(1, s.Carousel!.HideAllCalls);
        s.Toggle.SwitchCamera();
        // The same string as at the start, so nothing of the ground view may be left over after
        // switching back.
        Assert.Equal($"False False True False False True False main {aerial}", s.View());
    }

    [Fact]
    public void TwoSwitchesLeaveTheOpenPanelClosedAndClearTheTourRecord()
    {
        using var s = new Scene();
        s.Panel!.ShowHide(true);
        Assert.True(TourStatus.Of(s.Engine).PanelOpen);
        s.Toggle.SwitchCamera();
        Assert.False(TourStatus.Of(s.Engine).PanelOpen);
        Assert.False(TourStatus.Of(s.Engine).DescriptionOpen);
        // Opened again in the ground view, so that the switch back to the aerial view has a panel
        // to close as well.
        s.Panel.ShowHide(true);
        s.Toggle.SwitchCamera();
        // After the first switch only the tour record was checked; here the panel's own state must
        // be closed too.
        Assert.False(s.Panel.currentState);
        Assert.Null(TourStatus.Of(s.Engine).CurrentPanel);
        Assert.False(TourStatus.Of(s.Engine).PanelOpen);
    }

    [Fact]
    public void WithoutTheOptionalPartsItStillSwitches()
    {
        using var s = new Scene(optionals: false);
        s.Toggle.SwitchCamera();
        Assert.Equal("True True False True True   fps ", s.View());
        s.Toggle.SwitchCamera();
        Assert.Equal("False False True False False   main ", s.View());
    }

    [Fact]
    public void ADestroyedCarouselIsLeftAlone()
    {
        using var s = new Scene();
        s.Engine.Destroy(s.Carousel!.SceneObject);
        // The toggle still holds its reference to the carousel; this frame lets the engine finish
        // the destruction before the switch meets it.
        s.Engine.RunFrame(1f / 60f);
        s.Toggle.SwitchCamera();
        Assert.Equal(0, s.Carousel.HideAllCalls);
        // Zero calls could also mean that the switch broke off early, so the camera name shows
        // that it went through.
        Assert.Equal("fps", TourStatus.Of(s.Engine).CurrentCamera);
    }
}
