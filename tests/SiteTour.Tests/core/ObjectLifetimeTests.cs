/*
 * Checks how long objects and components live: destruction at the end of a frame, replacement by
 * scene loads, objects kept alive across them, and fallback from a broken scene. It also covers
 * look-ups through the hierarchy and reparenting. FakeScenes stands in for scene files: Load
 * records a request, the next frame asks BeginBuild for a CodeSceneBuild, and running its step
 * creates the objects in code. Recorder hooks write to the log of the TestEngine, and tests
 * compare those lines with what IsAlive and Find report.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Core;

/// <summary>Builds scene N as two objects "S{N}.a" and "S{N}.b" carrying recorders; scene 2 also creates one on creation.</summary>
internal sealed class FakeScenes : ISceneSource
{
    /// <summary>Scene 3 is listed but broken: it cannot be built.</summary>
    public int SceneCount => 4;

    /// <summary>
    /// Gives either a build or a failure text, never both. No object is made here: the delegate
    /// runs later, when the build is stepped, so its objects appear under the scene being loaded.
    /// </summary>
    public ISceneBuild? BeginBuild(World engine, int buildIndex, out string? failure)
    {
        failure = buildIndex == 3 ? "scenes/s3.scene.json:1: broken" : null;
        if (buildIndex == 3) return null;
        return new CodeSceneBuild(new Scene(buildIndex, $"S{buildIndex}", null), () =>
        {
            var a = engine.CreateObject($"S{buildIndex}.a");
            a.AddComponent<Recorder>();
            // The second object is a child of the first, so a scene adds one root, not two.
            engine.CreateObject($"S{buildIndex}.b", a).AddComponent<Recorder>();
            if (buildIndex == 2)
                a.AddComponent<Recorder>().OnHook = (r, hook) =>
                {
                    // The hook is assigned after AddComponent returns and still sees OnCreate,
                    // because a scene load delays creation hooks until its objects are made.
                    if (hook == "OnCreate") r.Engine.CreateObject("made on creation");
                };
        });
    }
}

/// <summary>
/// Has no hooks and writes no log lines, so tests can attach it without changing the recorded
/// order.
/// </summary>
public sealed class Marker : Component;

public class ObjectLifetimeTests
{
    [Fact]
    public void DestroyedObjectLivesUntilTheEndOfTheFrameThenReportsGone()
    {
        using var t = new TestEngine();
        var victim = t.Add("Victim");
        var child = t.Add("Child", victim.SceneObject);
        var killer = t.Add("Killer");
        t.Frames(1);
        // A plain reference outlives the object, so the test can ask it afterwards whether the
        // object is gone.
        SceneObject? held = victim.SceneObject;
        killer.OnHook = (r, hook) =>
        {
            if (hook != "Update") return;
            r.Engine.Destroy(held);
            r.Engine.Log.Write($"alive after Destroy: {held.IsAlive()}, found: {r.Engine.Find("Victim") != null}");
        };
        int mark = t.Lines.Count;
        t.Frames(1);
        // The next frame would otherwise call Destroy again on an object that is already gone.
        killer.OnHook = null;

        var frame = t.LinesFrom(mark).Where(l => !l.Contains("FixedUpdate")).ToList();
        // The victim still gets its LateUpdate after Destroy. Teardown comes at the end, parent
        // before child, with each object disabled and destroyed before the next.
        Assert.Equal(new[]
        {
            "Victim Update", "Child Update", "Killer Update", "alive after Destroy: True, found: True",
            "Victim LateUpdate", "Child LateUpdate", "Killer LateUpdate",
            "Victim OnDisable", "Victim OnDestroy", "Child OnDisable", "Child OnDestroy",
        }, frame);
        Assert.False(held.IsAlive());
        Assert.False(child.SceneObject.IsAlive());
        Assert.False(victim.IsAlive());
        // IsAlive accepts a null reference and answers false, so callers need no separate null
        // check.
        Assert.False(((SceneObject?)null).IsAlive());
        Assert.Null(t.Engine.Find("Victim"));
        Assert.Null(t.Engine.Find("Child"));
        Assert.DoesNotContain(held, t.Engine.Roots);
        Assert.Throws<InvalidOperationException>(() => held.AddComponent<Marker>());

        mark = t.Lines.Count;
        t.Frames(1);
        Assert.DoesNotContain(t.LinesFrom(mark), l => l.StartsWith("Victim") || l.StartsWith("Child"));
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        using var t = new TestEngine();
        var r = t.Add("A");
        var marker = r.SceneObject.AddComponent<Marker>();
        t.Frames(1);
        t.Engine.Destroy(r);
        // Destroying twice in a frame is allowed and must still give a single OnDestroy, as
        // checked at the end.
        t.Engine.Destroy(r);
        t.Engine.Destroy(marker);
        Assert.True(r.IsAlive());
        t.Frames(1);
        Assert.False(r.IsAlive());
        Assert.False(marker.IsAlive());
        Assert.True(r.SceneObject.IsAlive());
        Assert.Null(r.SceneObject.GetComponent<Recorder>());
        Assert.Single(t.Lines, "A OnDestroy");
    }

    [Fact]
    public void SceneLoadReplacesTheSceneButKeepsKeptAliveObjects()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Source = new FakeScenes();
        var before = t.Add("made before any load");
        var keeper = t.Add("Keeper");
        var keptChild = t.Add("Kept child", keeper.SceneObject);
        // Called on the child, yet it keeps the whole tree: the parent survives the loads too, and
        // its Scene becomes null.
        t.Engine.KeepAlive(keptChild.SceneObject);
        t.Engine.Scenes.Load(0);
        t.Frames(1);
        // Objects made before the first load are not exempt: without KeepAlive they go when a
        // scene comes in.
        Assert.False(before.IsAlive());
        Assert.Equal("S0", t.Engine.Scenes.Current?.Name);
        var s0 = t.Engine.Find("S0.a");
        Assert.NotNull(s0);

        t.Engine.Scenes.Load(1);
        // Load only records the request; the old scene stays alive until the load phase of the
        // next frame.
        Assert.True(s0.IsAlive());
        int mark = t.Lines.Count;
        t.Frames(1);
        // Cut at the first update line, which leaves what the load phase did and the Start calls
        // after it.
        var load = t.LinesFrom(mark).TakeWhile(l => !l.EndsWith(" Update") && !l.EndsWith("FixedUpdate")).ToList();
        // The old scene is torn down completely before the first new object gets OnCreate. This
        // happens inside the load phase, not at the end of the frame as with Destroy.
        Assert.Equal(new[]
        {
            "S0.a OnDisable", "S0.a OnDestroy", "S0.b OnDisable", "S0.b OnDestroy",
            "S1.a OnCreate", "S1.b OnCreate", "S1.a OnEnable", "S1.b OnEnable",
            "S1.a Start", "S1.b Start",
        }, load);
        Assert.False(s0.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.True(keptChild.IsAlive());
        Assert.Null(keeper.SceneObject.Scene);
        Assert.Equal(1, t.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(new[] { "Keeper", "S1.a" }, t.Engine.Roots.Select(r => r.Name));
    }

    [Fact]
    public void ObjectsMadeOnCreationBelongToTheSceneBeingLoaded()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Source = new FakeScenes();
        t.Engine.Scenes.Load(2);
        t.Frames(1);
        var made = t.Engine.Find("made on creation");
        Assert.NotNull(made);
        // The object is created by a hook while the load is under way. It must belong to the new
        // scene, or the next load would not remove it.
        Assert.Same(t.Engine.Scenes.Current, made.Scene);
        t.Engine.Scenes.Load(0);
        t.Frames(1);
        Assert.False(made.IsAlive());
    }

    /// <summary>
    /// FakeScenes lists four scenes, so -1 and 4 lie just outside the valid range of 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void LoadingAnIndexOutsideTheBuildListIsAnErrorAndKeepsTheScene(int index)
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Source = new FakeScenes();
        t.Engine.Scenes.Load(0);
        t.Frames(1);
        t.Engine.Scenes.Load(index);
        t.Frames(1);
        Assert.Contains(t.Lines, l => l.StartsWith($"error: cannot load scene {index}"));
        Assert.NotNull(t.Engine.Find("S0.a"));
    }

    [Fact]
    public void ASceneThatCannotBeBuiltBringsThePreviousSceneBack()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Source = new FakeScenes();
        t.Engine.Scenes.Load(1);
        t.Frames(1);
        // Scene 1 is torn down and built anew by the fallback, so this reference dies although an
        // object of the same name exists afterwards.
        var old = t.Engine.Find("S1.a");
        t.Engine.Scenes.Load(3);
        t.Frames(1);
        Assert.Contains("error: scene 3 could not be loaded; scene 1 is loaded again", t.Lines);
        Assert.Equal(1, t.Engine.Scenes.CurrentBuildIndex);
        Assert.False(old.IsAlive());
        Assert.NotNull(t.Engine.Find("S1.a"));
    }

    /// <summary>Notes, at each frame's drawing, whether that frame built a scene.</summary>
    private sealed class BuiltSceneWatcher : IRenderer
    {
        public readonly List<bool> Frames = new();

        /// <summary>
        /// Drawing comes after the load phase, so the flag read here already tells whether this
        /// frame built a scene.
        /// </summary>
        public void Draw(Engine engine) => Frames.Add(engine.Scenes.LoadedThisFrame);
    }

    [Fact]
    public void OnlyAFrameWhoseLoadPhaseBuiltASceneDrawsAsTheBuildFrame()
    {
        using var t = new TestEngine();
        var watcher = new BuiltSceneWatcher();
        t.Engine.Renderer = watcher;
        t.Engine.Scenes.Source = new FakeScenes();
        t.Frames(1);
        t.Engine.Scenes.Load(1);
        t.Frames(2);
        // A broken scene brings the previous one back: that is built too. An index outside the list builds nothing.
        t.Engine.Scenes.Load(3);
        t.Frames(2);
        t.Engine.Scenes.Load(7);
        t.Frames(1);
        // In order: a frame without a load, the build of scene 1 and a frame after it, the
        // fallback from scene 3 and a frame after it, then the rejected index 7.
        Assert.Equal(new[] { false, true, false, true, false, false }, watcher.Frames);
    }

    [Fact]
    public void LookupsWalkTheHierarchyDepthFirstInOrder()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var root = e.CreateObject("R");
        var a = e.CreateObject("A", root);
        var a1 = e.CreateObject("A1", a);
        var a2 = e.CreateObject("A2", a);
        var b = e.CreateObject("B", root);
        var hidden = e.CreateObject("Hidden", b);
        foreach (var o in new[] { root, a, a1, a2, b, hidden }) o.AddComponent<Marker>();
        hidden.SetActive(false);

        // Parents come before children and siblings in creation order. The inactive object appears
        // only when asked for.
        Assert.Equal(new[] { "R", "A", "A1", "A2", "B" }, root.GetComponentsInChildren<Marker>().Select(m => m.Name));
        Assert.Equal(new[] { "R", "A", "A1", "A2", "B", "Hidden" }, root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Name));
        Assert.Equal(new[] { "R", "A", "A1", "A2", "B" }, e.FindAll<Marker>().Select(m => m.Name));
        Assert.Same(a2, root.FindChild("A/A2"));
        // FindChild reaches an inactive object, while Find on the engine skips it, as the null for
        // Hidden below shows.
        Assert.Same(hidden, root.FindChild("B/Hidden"));
        // A path must follow parent and child step by step; B is a sibling of A, so this finds
        // nothing.
        Assert.Null(root.FindChild("A/B"));
        Assert.Same(a2, e.Find("R/A/A2"));
        // A bare name matches at any depth, without the path from the root.
        Assert.Same(a1, e.Find("A1"));
        Assert.Null(e.Find("Hidden"));
        Assert.Equal("R/A/A2", a2.Path);
        // The new object has no Marker of its own, so the search climbs to its parent A.
        Assert.Same(a.GetComponent<Marker>(), e.CreateObject("Bare", a).GetComponentInParent<Marker>());
        Assert.Equal("A2 (SceneObject)", a2.ToString());
        Assert.Equal("A2 (Marker)", a2.GetComponent<Marker>()!.ToString());
    }

    /// <summary>
    /// The parent sits at (10, 0, 0), turned 90 degrees about Y and scaled by 2. Keeping local (1,
    /// 2, 3) gives (2, 4, 6) scaled, (6, 4, -2) turned and (16, 4, -2) moved. Keeping the world
    /// position goes the other way: (-9, 2, 3) from the parent, (-3, 2, -9) turned back, (-1.5, 1,
    /// -4.5) after halving.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Reparenting => new()
    {
        // keepWorldPlacement, expected world position, expected local position
        { true, new Vector3(1, 2, 3), new Vector3(-1.5f, 1f, -4.5f) },
        { false, new Vector3(16, 4, -2), new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Reparenting))]
    public void SetParentKeepsWorldPlacementOnlyWhenAsked(bool keepWorld, Vector3 world, Vector3 local)
    {
        using var t = new TestEngine();
        var parent = t.Engine.CreateObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Engine.CreateObject("C");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalEulerAngles = new Vector3(0, 30, 0);

        child.SetParent(parent, keepWorld);

        AssertNear(world, child.Transform.Position);
        AssertNear(local, child.Transform.LocalPosition);
        // The child's own 30 degrees stay as world rotation when kept, and otherwise add to the
        // parent's 90. Likewise local scale must halve to cancel the parent's 2.
        Assert.Equal(keepWorld ? 30f : 120f, child.Transform.EulerAngles.Y, 3);
        Assert.Equal(keepWorld ? 0.5f : 1f, child.Transform.LocalScale.X, 5);
        // The parent cannot go under its own child, which would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void ChildOfAKeptAliveObjectMovedUnderASceneObjectJoinsThatScene()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Source = new FakeScenes();
        t.Engine.Scenes.Load(0);
        t.Frames(1);
        var keeper = t.Engine.CreateObject("Keeper");
        var grandchild = t.Engine.CreateObject("G", t.Engine.CreateObject("C", keeper));
        t.Engine.KeepAlive(keeper);
        // KeepAlive clears the scene down the whole tree, not just on the object it is given.
        Assert.Null(grandchild.Scene);
        // Moves C, the parent of G, so G must take on the scene through its ancestor.
        grandchild.Parent!.SetParent(t.Engine.Find("S0.a"));
        Assert.Same(t.Engine.Scenes.Current, grandchild.Scene);
        t.Engine.Scenes.Load(1);
        t.Frames(1);
        // G now goes with scene 0, while the keeper it came from survives.
        Assert.False(grandchild.IsAlive());
        Assert.True(keeper.IsAlive());
    }

    /// <summary>
    /// Turning and scaling in float leaves small rounding errors, so positions are compared by
    /// distance and not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
