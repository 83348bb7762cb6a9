/*
 * Plays two scenes of the demo as a visitor would, with mouse and key events, and checks where the
 * walker, cameras and interface end up. Demo opens the generated content package, loads a scene by
 * file name and plays its first second. Events wait in Input and are handed out one queued step
 * per frame, so nothing happens until frames are run. Objects and interface elements are found by
 * their scene paths, and walking is judged by world positions, so a renamed element or moved
 * geometry in the demo needs matching changes here.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Freeview;

/// <summary>The demo's ground view in Explore and its Panoramas scene, played headless through their scene files.</summary>
public class DemoWalkAndPanoramaTests
{
    private sealed class Demo : IDisposable
    {
        public Demo(string sceneFile)
        {
            Engine = new Engine(new EngineLog(capture: true));
            Engine.Types.Register(SiteTour.App.AppTypes.Assembly);
            Engine.Render.ScreenWidth = 1280;
            Engine.Render.ScreenHeight = 720;
            Engine.Input.Source = Input;
            var package = ContentPackage.Open(Engine.Resources, Tools.GeneratedContent.ContentRoot);
            // Scenes load by index, so the file name is turned into its place in the package's
            // list; FindIndex gives -1 when no path ends with it.
            Engine.Scenes.Load(package.ScenePaths.ToList().FindIndex(p => p.EndsWith(sceneFile, StringComparison.Ordinal)));
            Run(1f);
            // An error logged while loading or in the first second fails the test here, before any
            // of its own steps.
            Assert.DoesNotContain(Engine.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
        }

        public Engine Engine { get; }
        public FrameScript Input { get; } = new();

        public void Run(float seconds)
        {
            // Turns seconds into frames of 1/60 s, with a fraction rounded up: 0.5 gives 30
            // frames.
            for (int i = 0; i < seconds * 60; i++) Engine.RunFrame(1f / 60f);
        }

        /// <summary>
        /// Only queues the event; the caller must run frames for it to arrive. The pointer goes 60
        /// above the element's centre, which on the move pad means forward.
        /// </summary>
        public void Press(string element, bool down)
        {
            Assert.True(Engine.Ui.TryGetScreenCenter(element, out var at), element + " not found");
            Input.Next(w => { w.MouseMove(at + new Vector2(0, 60)); w.MouseButton(0, down); });
        }

        /// <summary>
        /// Press and release take one frame each, and the 30 frames played here cover both and
        /// leave time for the interface to react. Steps still waiting in the queue would be played
        /// first and use up some of those frames.
        /// </summary>
        public void Tap(string element)
        {
            Assert.True(Engine.Ui.TryGetScreenCenter(element, out var at), element + " not found");
            Input.Next(w => { w.MouseMove(at); w.MouseButton(0, true); });
            Input.Next(w => w.MouseButton(0, false));
            Run(0.5f);
        }

        public void Dispose()
        {
            Engine.Dispose();
        }
    }

    [Fact]
    public void TheVisitorSwitchesToTheGroundWalksInThroughTheGateWithKeysAndPadAndSwitchesBack()
    {
        using var demo = new Demo("explore.scene.json");
        var walker = demo.Engine.Find("Walker")!.Transform;
        var caption = demo.Engine.Find("Canvas/View Switch/Label")!.GetComponent<Text>()!;
        Assert.Equal("SWITCH TO GROUND VIEW", caption.Text);
        demo.Tap("Canvas/View Switch");
        Assert.Equal("fps", TourStatus.Of(demo.Engine).CurrentCamera);
        Assert.Equal("Ground Camera", demo.Engine.Render.MainCamera!.SceneObject.Name);
        Assert.Equal("SWITCH TO\nAERIAL VIEW", caption.Text);

        // The keys walk through the gate passage.
        demo.Input.Next(w => w.KeyChange(Key.W, true));
        // The key stays held from its one event until the release is queued, so a single step
        // drives all 360 frames.
        demo.Run(6f);
        demo.Input.Next(w => w.KeyChange(Key.W, false));
        demo.Run(0.2f);
        Assert.True(walker.Position.Z > -24f, $"not through the gate: {walker.Position}");

        // The move pad held near its top edge walks on into the courtyard.
        float before = walker.Position.Z;
        demo.Press("Canvas/Walk Controls/Move Pad", true);
        demo.Run(3f);
        demo.Press("Canvas/Walk Controls/Move Pad", false);
        demo.Run(0.2f);
        Assert.True(walker.Position.Z > before + 3f, $"the pad did not walk: {before} → {walker.Position.Z}");
        // A height near 1 shows that the walker stayed on the ground and neither climbed nor
        // dropped on the way.
        Assert.InRange(walker.Position.Y, 0.8f, 1.2f);

        demo.Tap("Canvas/View Switch");
        Assert.Equal("main", TourStatus.Of(demo.Engine).CurrentCamera);
        Assert.Equal("Main Camera", demo.Engine.Render.MainCamera!.SceneObject.Name);
        Assert.DoesNotContain(demo.Engine.Log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheWalkerClimbsTheWestWallStepsWithTheKeysAndStepsOntoTheWallWalk()
    {
        using var demo = new Demo("explore.scene.json");
        demo.Tap("Canvas/View Switch");
        var walker = demo.Engine.Find("Walker")!.Transform;
        // At the foot of the steps, facing up the flight (which climbs along the wall towards +z).
        walker.Position = new Vector3(-22.05f, 0.95f, -15.5f);
        walker.LocalEulerAngles = Vector3.Zero;
        demo.Run(0.5f);

        demo.Input.Next(w => w.KeyChange(Key.W, true));
        // Walks until the top of the flight at z = -3.4, with 600 frames as the limit, so a walker
        // stuck on a step ends the loop and fails the height check instead of hanging the test.
        for (int frame = 0; frame < 10 * 60 && walker.Position.Z < -3.4f; frame++) demo.Engine.RunFrame(1f / 60f);
        demo.Input.Next(w => w.KeyChange(Key.W, false));
        demo.Run(0.5f);
        Assert.True(walker.Position.Y > 7.8f, $"stuck on the steps: {walker.Position}");

        // Turned to the wall, a short walk steps through the gap in the lip onto the walk.
        walker.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        demo.Input.Next(w => w.KeyChange(Key.W, true));
        // These 27 frames have to carry the walker from about x = -22.05 to beyond -23.2, a little
        // over one unit.
        demo.Run(0.45f);
        demo.Input.Next(w => w.KeyChange(Key.W, false));
        demo.Run(0.5f);
        Assert.True(walker.Position.X < -23.2f, $"not on the wall walk: {walker.Position}");
        // A walker that went past the walk and fell would also have a low enough x, so the height
        // is checked as well.
        Assert.InRange(walker.Position.Y, 7.8f, 8.1f);
    }

    [Fact]
    public void DragsAndWheelInTheGroundViewLeaveTheAerialViewWhereItWasAndTheTourControlsGoWhileWalking()
    {
        using var demo = new Demo("explore.scene.json");
        var aerial = demo.Engine.Find("Main Camera")!.Transform;
        var articles = demo.Engine.Find("Panels Canvas/Interface/Articles")!;
        var hint = demo.Engine.Find("Canvas/Hint")!;
        demo.Run(3f);
        // The pose is taken after four seconds of play, so movement in the opening seconds does
        // not count as a difference later.
        var (position, rotation) = (aerial.Position, aerial.Rotation);
        demo.Tap("Canvas/View Switch");
        // Asked through the hierarchy, because an element can be hidden by its own flag or by that
        // of a parent.
        Assert.False(articles.ActiveInHierarchy);
        Assert.False(hint.ActiveInHierarchy);

        // A left drag over the middle (a finger to the aerial camera), a right drag and the wheel.
        foreach (int button in new[] { 0, 1 })
        {
            demo.Input.Next(w => { w.MouseMove(new Vector2(640, 300)); w.MouseButton(button, true); });
            for (int i = 1; i <= 20; i++)
            {
                // Declared inside the loop so that each queued action keeps its own point; the
                // actions run only later, when frames are played.
                var at = new Vector2(640 + i * 12, 300 + i * 6);
                demo.Input.Next(w => w.MouseMove(at));
            }
            demo.Input.Next(w => w.MouseButton(button, false));
            demo.Run(0.2f);
        }
        for (int i = 0; i < 10; i++) demo.Input.Next(w => w.Wheel(i % 2 == 0 ? 3f : 2f));
        // Each drag queues 22 steps (press, 20 moves, release) but plays 12 frames, so the rest
        // carries over. With the 10 wheel steps that makes 54 steps against 12 + 12 + 30 = 54
        // frames, and the queue is empty before the next tap. Adding steps means adding frames.
        demo.Run(0.5f);

        demo.Tap("Canvas/View Switch");
        Assert.Equal("main", TourStatus.Of(demo.Engine).CurrentCamera);
        Assert.True(articles.ActiveInHierarchy);
        Assert.True(hint.ActiveInHierarchy);
        demo.Run(1f);
        Assert.True(Vector3.Distance(position, aerial.Position) < 0.05f, $"the aerial camera moved: {position} → {aerial.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. 1 means
        // no turn, and 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, aerial.Rotation)) > 0.99999f, $"the aerial camera turned: {rotation} → {aerial.Rotation}");

        // The aerial camera still answers the wheel once it is back.
        demo.Input.Next(w => { w.MouseMove(new Vector2(640, 360)); w.Wheel(5f); });
        demo.Run(1f);
        // A camera left frozen by the switch would pass the two checks above; this one shows that
        // it still moves.
        Assert.True(Vector3.Distance(position, aerial.Position) > 1f, "the aerial camera no longer zooms");
    }

    [Fact]
    public void AViewpointPickedOnTheMapFillsTheSkyAndTheBackButtonReturnsToTheMap()
    {
        using var demo = new Demo("panoramas.scene.json");
        var map = demo.Engine.Find("Canvas/Map")!;
        var sky = demo.Engine.Find("Pano Camera")!.GetComponent<Sky>()!;
        Assert.Equal(5, demo.Engine.Find("Canvas/Map/Plan")!.Children.Count(c => c.GetComponent<ViewpointMarker>() != null));
        demo.Tap("Canvas/Map/Plan/keep-roof");
        Assert.False(map.ActiveSelf);
        Assert.Equal("keep-roof", sky.Material!.Name);
        Assert.Equal(ShaderKind.SkyPanorama, sky.Material.Shader);
        // Compares the names of all active children, so a label left on from another viewpoint
        // would fail too.
        Assert.Equal(new[] { "keep-roof" }, demo.Engine.Find("Canvas/Back/Where/Here")!.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.True(demo.Engine.Find("Canvas/Hint")!.ActiveSelf);
        demo.Tap("Canvas/Back/Button");
        Assert.True(map.ActiveSelf);
        // Going back reopens the map but keeps the last chosen panorama on the sky.
        Assert.Equal("keep-roof", sky.Material!.Name);
    }
}
