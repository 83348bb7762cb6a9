using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Tests.Core;

namespace SiteTour.Tests.Content;

/// <summary>A scene made a piece a frame (as the window makes it) against one made in the frame that loads it.</summary>
public class SlicedSceneBuildTests
{
    // A slice no piece fits in: each frame makes exactly one object.
    private const double OnePiecePerFrame = 1e-12;

    private const string Old = "{\"name\": \"Old\", \"objects\": [{\"name\": \"Old\", \"components\": [{\"type\": \"Recorder\"}]}]}";

    // Three roots, children, an object authored inactive and a reference from one root to another's child.
    private const string New = """
        {"name": "New", "objects": [
          {"name": "P", "components": [{"type": "Recorder"}], "children": [
            {"name": "C1", "components": [{"type": "Recorder"}]},
            {"name": "Off", "active": false, "components": [{"type": "Recorder"}]}]},
          {"name": "Q", "components": [{"type": "Recorder"}, {"type": "Follower", "target": "P/C1"}]},
          {"name": "R", "components": [{"type": "Recorder"}]}]}
        """;

    private const string Other = "{\"name\": \"Other\", \"objects\": [{\"name\": \"Z\", \"components\": [{\"type\": \"Recorder\"}]}]}";

    private static TempPackage Package() =>
        new TempPackage().Scenes(("scenes/old.scene.json", Old), ("scenes/new.scene.json", New), ("scenes/other.scene.json", Other));

    private static Engine Start(TempPackage package, double slice)
    {
        var engine = package.LoadScene(0);
        engine.Scenes.BuildSliceSeconds = slice;
        engine.RunFrame(1f / 60f);
        return engine;
    }

    /// <summary>Loads a scene and runs frames until it is the current one; gives the frames that took and the log lines they wrote.</summary>
    private static (int Frames, List<string> Lines) LoadAndWait(Engine engine, int index, Action<Engine>? eachHeldFrame = null)
    {
        int mark = engine.Log.Lines.Count, frames = 0;
        engine.Scenes.Load(index);
        do
        {
            engine.RunFrame(1f / 60f);
            frames++;
            if (engine.Scenes.CurrentBuildIndex != index) eachHeldFrame?.Invoke(engine);
        }
        while (engine.Scenes.CurrentBuildIndex != index && frames < 50);
        return (frames, engine.Log.Lines.Skip(mark).ToList());
    }

    // The old scene's every-frame lines differ by the number of frames; everything else must not.
    private static List<string> Steps(List<string> lines) =>
        lines.Where(l => !l.StartsWith("Old Update") && !l.StartsWith("Old LateUpdate") && !l.StartsWith("Old FixedUpdate")).ToList();

    [Fact]
    public void ASceneMadeOverSeveralFramesIsHeldBackThenRunsTheSameStepsAsOneMadeAtOnce()
    {
        using var package = Package();
        using var whole = Start(package, 0);
        using var sliced = Start(package, OnePiecePerFrame);

        var (wholeFrames, wholeLines) = LoadAndWait(whole, 1);
        var (slicedFrames, slicedLines) = LoadAndWait(sliced, 1, engine =>
        {
            // Made so far, but inactive to everything: no step ran, nothing finds it, and the old scene runs on.
            Assert.Null(engine.Find("P"));
            Assert.DoesNotContain(engine.FindAll<Recorder>(), r => r.Name != "Old");
            Assert.NotNull(engine.Find("Old"));
            Assert.All(engine.Roots.Where(r => r.Name == "P"), p => Assert.False(p.ActiveInHierarchy));
        });

        Assert.Equal(1, wholeFrames);
        Assert.True(slicedFrames >= 5, $"the sliced build took {slicedFrames} frames");
        Assert.Contains("Old Update", slicedLines);
        Assert.Equal(Steps(wholeLines), Steps(slicedLines));
        // The old scene goes first; then every new object's creation step, then every enabling step, as one batch.
        var steps = Steps(slicedLines);
        Assert.Equal(new[] { "Old OnDisable", "Old OnDestroy", "P OnCreate" }, steps.Take(3));
        Assert.True(steps.FindLastIndex(l => l.EndsWith(" OnCreate")) < steps.FindIndex(l => l.EndsWith(" OnEnable")), string.Join(", ", steps));
        foreach (var engine in new[] { whole, sliced })
        {
            Assert.Same(engine.Find("P/C1"), engine.Find("Q")!.GetComponent<Follower>()!.target);
            Assert.False(engine.Roots.Single(r => r.Name == "P").FindChild("Off")!.ActiveInHierarchy);
            Assert.Null(engine.Find("Old"));
        }
    }

    [Fact]
    public void ABuildGivenUpForAnotherSceneLeavesNothingAndRunsNoStepOfItsObjects()
    {
        using var package = Package();
        using var engine = Start(package, OnePiecePerFrame);
        int mark = engine.Log.Lines.Count;
        engine.Scenes.Load(1);
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);
        Assert.Equal(1, engine.Scenes.BuildingIndex);

        LoadAndWait(engine, 2);

        Assert.NotNull(engine.Find("Z"));
        Assert.DoesNotContain(engine.Roots, r => r.Name is "P" or "Q" or "R" or "Old");
        Assert.DoesNotContain(engine.Log.Lines.Skip(mark), l => l.StartsWith("P ") || l.StartsWith("C1 "));
    }

    [Fact]
    public void TheFirstSceneOfARunIsMadeAtOnceWithNothingToShowMeanwhile()
    {
        using var package = Package();
        using var engine = TempPackage.NewEngine();
        ContentPackage.Open(engine.Resources, package.Root);
        engine.Scenes.BuildSliceSeconds = OnePiecePerFrame;

        Assert.Equal(1, LoadAndWait(engine, 1).Frames);
    }

    [Fact]
    public void TheSameSceneAskedForAgainWhileItIsMadeGoesOnWhereItWas()
    {
        using var package = Package();
        using var once = Start(package, OnePiecePerFrame);
        using var again = Start(package, OnePiecePerFrame);
        var (framesOnce, _) = LoadAndWait(once, 1);

        again.Scenes.Load(1);
        again.RunFrame(1f / 60f);
        again.RunFrame(1f / 60f);
        var (framesAfterAsking, lines) = LoadAndWait(again, 1);

        Assert.Equal(framesOnce, framesAfterAsking + 2);
        Assert.Single(lines, l => l == "P OnCreate");
    }
}

/// <summary>A component with a reference to another object, resolved once every object exists.</summary>
public sealed class Follower : Behaviour
{
    public SceneObject? target;
}
