/*
 * Checks how the map, its markers and the panorama sky work together, and how PanoSwitch changes
 * between gyroscope and touch look. Map wires a PanoPick to a sky, markers, buttons and a
 * recording hint, then runs one frame. ShowViewpoint puts a view on the sky and hides the map,
 * ShowMap brings the map back, and the tests read the result from active flags, the sky's
 * material, the hint's calls and the log. The last test builds its own engine with scripted input.
 */
using SiteTour.App.Freeview;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Tests.Freeview;

public class PanoramaPickTests
{
    /// <summary>Stands in for the onboarding overlay: records what it was asked.</summary>
    public class HintStandIn : Behaviour, IViewpointHint
    {
        public List<bool> Calls { get; } = new();
        public void HideOnboarding(bool state) => Calls.Add(state);
    }

    private sealed class Map : IDisposable
    {
        public Map(params string[] markerNames)
        {
            Engine = new Engine(new EngineLog(capture: true));
            Sky = Engine.CreateObject("Camera").AddComponent<Sky>();
            Markers = Engine.CreateObject("Markers");
            foreach (var n in markerNames) Engine.CreateObject(n, Markers);
            Back = Engine.CreateObject("Back");
            Switch = Engine.CreateObject("Switch");
            HintObject = Engine.CreateObject("Hint");
            Hint = HintObject.AddComponent<HintStandIn>();
            Pick = Engine.CreateObject("Map").AddComponent<PanoPick>();
            Pick.scene = Sky;
            Pick.markers = Markers;
            Pick.backButton = Back;
            Pick.viewSwitch = Switch;
            Pick.POVonboard = Hint;
            Pick.POVonboardO = HintObject;
            // Runs only after the references are set; once it is over, the switch and the hint are
            // expected to be off.
            Engine.RunFrame(1f / 60f);
        }

        public Engine Engine { get; }
        public Sky Sky { get; }
        public SceneObject Markers { get; }
        public SceneObject Back { get; }
        public SceneObject Switch { get; }
        public SceneObject HintObject { get; }
        public HintStandIn Hint { get; }
        public PanoPick Pick { get; }

        public static Material View(string name)
        {
            var m = new Material { Shader = ShaderKind.SkyPanorama };
            // Path is set by reflection, and Name then reads as its last part: "panoramas/keep" is
            // named keep. The matching of markers to views rests on that name.
            typeof(SiteTour.Platform.Content.Asset).GetProperty("Path")!.SetValue(m, "panoramas/" + name);
            return m;
        }

        public string ActiveMarkers() => string.Join(",", Markers.Children.Where(c => c.ActiveSelf).Select(c => c.Name));

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void TheFirstViewShowsTheHintOnceAndTheMapDismissesItEveryTime()
    {
        using var m = new Map("gate");
        Assert.False(m.Switch.ActiveSelf);
        Assert.False(m.HintObject.ActiveSelf);
        var gate = Map.View("gate");
        m.Pick.ShowViewpoint(gate);
        Assert.Same(gate, m.Sky.Material);
        Assert.Equal((false, true, true, true), (m.Pick.SceneObject.ActiveSelf, m.Back.ActiveSelf, m.Switch.ActiveSelf, m.HintObject.ActiveSelf));
        m.Pick.ShowMap();
        m.Pick.ShowViewpoint(Map.View("keep"));
        m.Pick.ShowMap();
        // The calls come in the order first view, map, map: true goes with showing the hint, false
        // with returning to the map, and the second view adds no call.
        Assert.Equal(new[] { true, false, false }, m.Hint.Calls);
        Assert.Equal((true, false, false), (m.Pick.SceneObject.ActiveSelf, m.Back.ActiveSelf, m.Switch.ActiveSelf));
        // Going back to the map leaves the last view on the sky.
        Assert.Equal("keep", m.Sky.Material!.Name);
        Assert.Equal(4, m.Engine.Log.Lines.Count(l => l.EndsWith("clicked on button", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The comparison respects case and spaces: "Chapel" finds nothing, "gate" does not match the
    /// marker "Gate ", and both markers named chapel stay on.
    /// </summary>
    [Theory]
    [InlineData("chapel", "chapel,chapel")]
    [InlineData("Chapel", "")]
    [InlineData("well", "")]
    [InlineData("gate", "gate")]
    public void ExactlyTheMarkersNamedLikeTheViewStayActive(string view, string active)
    {
        using var m = new Map("gate", "chapel", "Gate ", "chapel");
        m.Pick.ShowViewpoint(Map.View(view));
        Assert.Equal(active, m.ActiveMarkers());
        m.Pick.ShowMap();
        Assert.Equal(active, m.ActiveMarkers());
    }

    [Fact]
    public void AMarkerWithoutAMapDoesNothingAndOneWithAMapShowsItsView()
    {
        using var m = new Map("gate");
        var lone = m.Engine.CreateObject("Lone").AddComponent<ViewpointMarker>();
        lone.view = Map.View("gate");
        lone.Go();
        // With no map set, Go returns without touching the sky.
        Assert.Null(m.Sky.Material);
        lone.map = m.Pick;
        lone.Go();
        Assert.Same(lone.view, m.Sky.Material);
    }

    [Fact]
    public void MarkersHoldNoPixelsAndAPickedViewUnloadsOnlyThePanoramaItReplaces()
    {
        using var m = new Map("gate", "chapel");
        int decodes = 0;
        Material Decodable(string name)
        {
            var view = Map.View(name);
            // The counter in the reload function shows how often pixels are really decoded.
            view.MainTexture = new Texture(2, 1, new byte[8], () => { decodes++; return new byte[8]; });
            return view;
        }
        var gate = Decodable("gate");
        var chapel = Decodable("chapel");
        foreach (var view in new[] { gate, chapel })
            m.Engine.CreateObject("marker " + view.Name).AddComponent<ViewpointMarker>().view = view;
        var daySky = new Material { Shader = ShaderKind.SkyGradient, MainTexture = new Texture(2, 1, new byte[8], () => new byte[8]) };
        m.Sky.Material = daySky;
        // By the end of this frame the markers' views have lost the pixels they were created with.
        m.Engine.RunFrame(1f / 60f);
        Assert.Equal((false, false), (gate.MainTexture!.HasPixels, chapel.MainTexture!.HasPixels));

        m.Pick.ShowViewpoint(gate);
        Assert.False(daySky.MainTexture.UnloadRequested);
        // Reading Pixels is what decodes the image; without this line the next check would find no
        // pixels and the final count would be 0.
        _ = gate.MainTexture.Pixels;
        // Picking the view already shown must not release its own panorama.
        m.Pick.ShowViewpoint(gate);
        Assert.Equal((true, false), (gate.MainTexture.HasPixels, gate.MainTexture.UnloadRequested));

        m.Pick.ShowViewpoint(chapel);
        Assert.Equal((false, true), (gate.MainTexture.HasPixels, gate.MainTexture.UnloadRequested));
        Assert.False(chapel.MainTexture.UnloadRequested);
        // Only gate was read; showing chapel alone decodes nothing.
        Assert.Equal(1, decodes);
    }

    [Fact]
    public void TheLookSwitchTwiceReturnsToTheGyroscopeRecentredOnThatMomentsHeading()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        var input = new FrameScript();
        engine.Input.Source = input;
        var camera = engine.CreateObject("Camera");
        var gyro = camera.AddComponent<GyroscopeCameraController>();
        var touch = camera.AddComponent<TouchCamera>();
        touch.target = engine.CreateObject("Eye").Transform;
        touch.startingDistance = touch.maxDistance = 0f;
        var look = engine.CreateObject("Switch").AddComponent<PanoSwitch>();
        look.gyro = gyro;
        look.touch = touch;
        engine.RunFrame(1f / 60f);
        Assert.True(gyro.IsAttached);

        // Set once, the rate stays in force, so the device also turns during the later frames.
        input.Next(w => w.VirtualAxis(SimulatedGyroscope.YawRateAxis, 90f));
        for (int i = 0; i < 60; i++) engine.RunFrame(1f / 60f);
        look.Toggle();
        // One toggle changes all three: the status and the gyroscope go off while touch goes on.
        Assert.Equal((false, false, true), (look.Status, gyro.IsAttached, touch.toggled));

        // In touch look the view is turned elsewhere while the device keeps turning.
        camera.Transform.EulerAngles = new(0, 200, 0);
        // The gyroscope is kept on during touch look, so the device's heading has moved on by the
        // second toggle, and a goal that simply followed it would miss the camera's 200 degrees.
        engine.Input.Gyroscope.Enabled = true;
        for (int i = 0; i < 30; i++) engine.RunFrame(1f / 60f);
        look.Toggle();
        Assert.Equal((true, true, false), (look.Status, gyro.IsAttached, touch.toggled));
        // Re-centred: the goal is the heading the camera had when gyroscope look came back.
        Assert.Equal(200f, Rotations.Wrap360(Rotations.ToEuler(gyro.Goal).Y), 1);
    }
}
