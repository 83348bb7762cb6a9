/*
 * Pins the order in which the engine runs its frame phases and calls behaviour hooks. Recorder
 * components write their object name and hook to the log, and a TestEngine with markPhases adds a
 * '#' line for each phase, so one list shows both. A test usually notes the line count as a mark,
 * runs frames and compares the lines written since. Because the comparisons are exact, a moved
 * phase or an additional hook call shows up as a difference.
 */
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void BatchCreatesAllThenEnablesAllThenStartsBeforeTheFirstFrameStep()
    {
        using var t = new TestEngine(markPhases: true);
        // Hooks of objects added inside wait for the end of the batch. Outside one, each object
        // would get OnCreate and OnEnable before the next was added.
        using (t.Engine.BatchCreation())
        {
            var a = t.Add("A");
            t.Add("B");
            t.Add("C", a.SceneObject);
        }
        Assert.Equal(new[] { "A OnCreate", "B OnCreate", "C OnCreate", "A OnEnable", "B OnEnable", "C OnEnable" }, t.Lines);

        int mark = t.Lines.Count;
        // A frame of 0.02 seconds is long enough for one fixed step; at a sixtieth the first frame
        // would have none.
        t.Frames(1, dt: 0.02f);
        Assert.Equal(new[]
        {
            "#Input", "#SceneLoad", "A Start", "B Start", "C Start",
            "#FixedStep", "A FixedUpdate", "B FixedUpdate", "C FixedUpdate",
            "#Pointer",
            "#Update", "A Update", "B Update", "C Update",
            "#Routines", "#Animators",
            "#LateUpdate", "A LateUpdate", "B LateUpdate", "C LateUpdate",
            "#Destroy", "#Draw",
        }, t.LinesFrom(mark));
    }

    [Fact]
    public void RoutinesResumeAfterEveryFrameStepsAndBeforeLateSteps()
    {
        using var t = new TestEngine(markPhases: true);
        var a = t.Add("A");
        // The routine yields before its first tick, so a tick in the very next frame shows that
        // StartRoutine has already run it up to that yield.
        a.StartRoutine(Ticks(a.Engine));
        int mark = t.Lines.Count;
        t.Frames(1);
        var frame = t.LinesFrom(mark);
        Assert.Equal(new[] { "#Update", "A Update", "#Routines", "tick", "#Animators", "#LateUpdate", "A LateUpdate" },
            frame.SkipWhile(l => l != "#Update").TakeWhile(l => l != "#Destroy"));

        static System.Collections.IEnumerator Ticks(Engine e)
        {
            while (true)
            {
                yield return null;
                e.Log.Write("tick");
            }
        }
    }

    [Theory]
    [InlineData(1f / 60f, new[] { 0, 1, 1, 1, 1, 1 })]
    [InlineData(0.02f, new[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData(0.05f, new[] { 2, 3, 2, 3, 2, 3 })]
    public void FixedStepsFollowTheFrameTime(float dt, int[] stepsPerFrame)
    {
        // The counts fit a step of 0.02 seconds with the remainder carried over. At 0.05 the first
        // frame runs 2 steps and leaves 0.01, and the second has 0.06 and runs 3. At a sixtieth
        // the first frame has 0.0167, too little for a step.
        using var t = new TestEngine(markPhases: true);
        var counts = new List<int>();
        foreach (var _ in stepsPerFrame)
        {
            int mark = t.Lines.Count;
            t.Frames(1, dt);
            counts.Add(t.LinesFrom(mark).Count(l => l == "#FixedStep"));
        }
        Assert.Equal(stepsPerFrame, counts);
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsBeforeItsFirstUpdateInTheNextFrame()
    {
        using var t = new TestEngine(markPhases: true);
        var spawner = t.Add("Spawner");
        spawner.OnHook = (r, hook) =>
        {
            // FrameCount is 2 in the second frame, so the object is created once, in the first
            // frame after the mark.
            if (hook != "Update" || r.Engine.Time.FrameCount != 2) return;
            r.Engine.CreateObject("Late").AddComponent<Recorder>();
        };
        t.Frames(1);
        int mark = t.Lines.Count;
        t.Frames(2);
        // Only #Input is kept of the phase lines, to separate the two frames. Late is created and
        // enabled at once, but gets no LateUpdate in that frame, because its Start has not run
        // yet.
        var lines = t.LinesFrom(mark).Where(l => !l.StartsWith('#') || l == "#Input").ToList();
        Assert.Equal(new[]
        {
            "#Input", "Spawner FixedUpdate", "Spawner Update", "Late OnCreate", "Late OnEnable", "Spawner LateUpdate",
            "#Input", "Late Start", "Spawner FixedUpdate", "Late FixedUpdate", "Spawner Update", "Late Update", "Spawner LateUpdate", "Late LateUpdate",
        }, lines);
    }

    [Fact]
    public void DeactivatingAParentDisablesItsSubtreeAndReactivatingEnablesIt()
    {
        using var t = new TestEngine();
        var parent = t.Add("P");
        var child = t.Add("C", parent.SceneObject);
        var grandchild = t.Add("G", child.SceneObject);
        t.Frames(1);
        // The sleeper is switched off by its own flag before the mark, so it writes nothing when
        // the parent goes off, and it must stay off when the parent returns.
        var sleeper = t.Add("S", parent.SceneObject);
        sleeper.SceneObject.SetActive(false);

        int mark = t.Lines.Count;
        parent.SceneObject.SetActive(false);
        Assert.Equal(new[] { "P OnDisable", "C OnDisable", "G OnDisable" }, t.LinesFrom(mark));
        // The grandchild keeps its own flag and is inactive only through its ancestor; that is how
        // reactivation knows to enable it again.
        Assert.False(grandchild.SceneObject.ActiveInHierarchy);
        Assert.True(grandchild.SceneObject.ActiveSelf);

        mark = t.Lines.Count;
        t.Frames(1);
        Assert.Empty(t.LinesFrom(mark));

        parent.SceneObject.SetActive(true);
        Assert.Equal(new[] { "P OnEnable", "C OnEnable", "G OnEnable" }, t.LinesFrom(mark));
        Assert.False(sleeper.SceneObject.ActiveInHierarchy);

        // Enabled again, not created again: no second OnCreate or Start.
        mark = t.Lines.Count;
        t.Frames(1);
        Assert.DoesNotContain(t.LinesFrom(mark), l => l.EndsWith("Start") || l.EndsWith("OnCreate"));
    }

    [Fact]
    public void DisablingABehaviourBeforeItsFirstFrameDefersStartUntilItIsEnabled()
    {
        using var t = new TestEngine();
        var r = t.Add("A");
        // OnDisable follows at once, and the two frames that come next give no Start and no
        // updates.
        r.Enabled = false;
        t.Frames(2);
        Assert.DoesNotContain("A Start", t.Lines);
        r.Enabled = true;
        t.Frames(1);
        // FixedUpdate is left out because its number depends on accumulated frame time, not on the
        // enabling tested here.
        Assert.Equal(new[] { "A OnCreate", "A OnEnable", "A OnDisable", "A OnEnable", "A Start", "A Update", "A LateUpdate" },
            t.Lines.Where(l => !l.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void LiveObjectSwitchedOffDuringABatchIsDisabledAtOnce()
    {
        using var t = new TestEngine();
        var live = t.Add("Live");
        using (t.Engine.BatchCreation())
        {
            live.SceneObject.SetActive(false);
            // Checked inside the batch: it holds back the hooks of new objects, not those of an
            // object that was already live.
            Assert.Contains("Live OnDisable", t.Lines);
            live.SceneObject.SetActive(true);
        }
        Assert.Equal(new[] { "Live OnCreate", "Live OnEnable", "Live OnDisable", "Live OnEnable" }, t.Lines);
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("Start")]
    [InlineData("LateUpdate")]
    [InlineData("OnCreate")]
    public void AThrowingHookIsLoggedWithBehaviourAndObjectAndTheFrameGoesOn(string hook)
    {
        using var t = new TestEngine();
        // Both objects are created in one batch, so a throw from Faulty in OnCreate also tests
        // that the rest of the batch goes on.
        using (t.Engine.BatchCreation())
        {
            t.Add("Faulty").ThrowIn = hook;
            t.Add("Healthy");
        }
        t.Frames(2);

        var errors = t.Lines.Where(l => l.StartsWith("error: ")).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Equal($"error: Recorder on Faulty ({hook}): InvalidOperationException: boom", e));
        // Healthy was added after Faulty, so two lines for two frames show that the throw did not
        // cut the phase short.
        Assert.Equal(2, t.Lines.Count(l => l == "Healthy Update"));
        Assert.Equal(2, t.Lines.Count(l => l == "Healthy LateUpdate"));
    }
}
