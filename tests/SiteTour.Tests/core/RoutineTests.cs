/*
 * Pins down when the engine's routines run, wait, stop and fail, by reading the lines they write
 * to a captured log. Host builds an engine with one RoutineHost and plays frame 1, so a routine
 * started by a test takes its first step at once and its next one in frame 2 at the earliest. Run
 * then plays frames one at a time and pairs the new lines with the frame number. Routines are
 * started by method name on RoutineHost or from an iterator local to the test. Tests that call
 * Host must dispose the engine it hands over.
 */
using System.Collections;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Core;

/// <summary>A behaviour whose routine methods write to the log, for starting by name.</summary>
public sealed class RoutineHost : Behaviour
{
    /// <summary>
    /// The first line is written inside StartRoutine, before the first yield, and one more in each
    /// later frame: with 2, started after frame 1, count 1 comes at once and count 2 in frame 2.
    /// </summary>
    public IEnumerator Count(int times)
    {
        for (int i = 1; i <= times; i++)
        {
            Log($"count {i}");
            yield return null;
        }
    }

    public IEnumerator Wait(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Log($"waited {seconds}");
    }

    /// <summary>
    /// Has no end of its own, so its lines cease only when the engine stops the routine, which is
    /// what the stop tests look for.
    /// </summary>
    public IEnumerator Loop(string label)
    {
        while (true)
        {
            Log(label);
            yield return null;
        }
    }

    public IEnumerator Other()
    {
        while (true)
        {
            Log("other");
            yield return null;
        }
    }
}

public class RoutineTests
{
    private static (TestEngine, RoutineHost) Host()
    {
        var t = new TestEngine();
        var host = t.Engine.CreateObject("Host").AddComponent<RoutineHost>();
        t.Frames(1);
        return (t, host);
    }

    /// <summary>Frame numbers in which each line was written.</summary>
    private static List<(int Frame, string Line)> Run(TestEngine t, int frames, float dt = 1f / 60f)
    {
        var seen = new List<(int, string)>();
        for (int i = 0; i < frames; i++)
        {
            // Lines written before this mark, such as a routine's first step inside StartRoutine,
            // are left out of the result.
            int mark = t.Lines.Count;
            t.Frames(1, dt);
            // FrameCount is read after the frame has run, and AddRange walks the lazy query at
            // once, so each line gets the number of the frame just played.
            seen.AddRange(t.LinesFrom(mark).Select(l => (t.Engine.Time.FrameCount, l)));
        }
        return seen;
    }

    [Fact]
    public void YieldNullResumesInTheNextFrameNotTheSameOne()
    {
        var (t, host) = Host();
        using var _ = t;
        host.StartRoutine(Steps(t.Engine));
        Assert.Equal(new[] { "step 0" }, t.Lines);
        var seen = Run(t, 3);
        // Frame 4 resumes the iterator once more, past the end of its loop, and writes nothing.
        Assert.Equal(new[] { (2, "step 1"), (3, "step 2") }, seen);

        static IEnumerator Steps(Engine e)
        {
            for (int i = 0; i < 3; i++)
            {
                e.Log.Write($"step {i}");
                yield return null;
            }
        }
    }

    /// <summary>
    /// The wait starts after frame 1, so the expected frame is 1 plus the wait divided by dt: 0.1 /
    /// 0.02 is 5 frames, hence frame 6. A wait of 0 still costs one frame and ends in frame 2.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.1f, 7)]
    [InlineData(0.02f, 0.1f, 6)]
    [InlineData(0.1f, 0.3f, 4)]
    [InlineData(1f / 60f, 0f, 2)]
    [InlineData(1f / 30f, 1f, 31)]
    public void WaitSecondsResumesInTheFrameWhoseGameTimeReachesTheWait(float dt, float wait, int expectedFrame)
    {
        using var t = new TestEngine();
        var host = t.Engine.CreateObject("Host").AddComponent<RoutineHost>();
        t.Frames(1, dt);
        host.StartRoutine(nameof(RoutineHost.Wait), wait);
        // Plays past the expected frame, so a slightly late resume shows up as a wrong number, and
        // a second line fails Assert.Single.
        var seen = Run(t, expectedFrame + 2, dt);
        Assert.Equal(expectedFrame, Assert.Single(seen).Frame);
    }

    [Fact]
    public void ZeroTimeScaleHoldsTimedWaitsAndResumingReleasesThem()
    {
        var (t, host) = Host();
        using var _ = t;
        host.StartRoutine(nameof(RoutineHost.Wait), 0.1f);
        Run(t, 3);
        t.Engine.Time.TimeScale = 0f;
        // Frames still count up at scale 0 while game time stands still, so these 120 add nothing
        // to the wait.
        Assert.Empty(Run(t, 120));
        t.Engine.Time.TimeScale = 1f;
        int resumedAt = t.Engine.Time.FrameCount;
        // 3 of the 6 frames of the wait had passed before the pause.
        Assert.Equal(resumedAt + 3, Assert.Single(Run(t, 10)).Frame);
    }

    [Fact]
    public void WaitUntilResumesInTheFirstFrameTheConditionHolds()
    {
        var (t, host) = Host();
        using var _ = t;
        bool open = false;
        host.StartRoutine(Gate(t.Engine, () => open));
        // Frames 2 to 6 pass with the condition false. It changes between frames, so frame 7 is
        // the first to see it true.
        Assert.Empty(Run(t, 5));
        open = true;
        Assert.Equal(new[] { (7, "through") }, Run(t, 3));

        static IEnumerator Gate(Engine e, Func<bool> condition)
        {
            yield return new WaitUntil(condition);
            e.Log.Write("through");
        }
    }

    [Fact]
    public void StartByNameTakesOneArgumentAndConvertsNumbers()
    {
        var (t, host) = Host();
        using var _ = t;
        host.StartRoutine(nameof(RoutineHost.Count), 2);
        host.StartRoutine(nameof(RoutineHost.Wait), 0); // int given to a float parameter
        Run(t, 3);
        // StartRoutine writes count 1; frame 2 then writes count 2 before waited 0, in the order
        // the routines were started.
        Assert.Equal(new[] { "count 1", "count 2", "waited 0" }, t.Lines);
    }

    [Fact]
    public void StartByUnknownNameIsLoggedAsAnError()
    {
        var (t, host) = Host();
        using var _ = t;
        Assert.Null(host.StartRoutine("Missing"));
        // The method exists here, but an argument that cannot become an int gets the same error as
        // a missing name.
        Assert.Null(host.StartRoutine(nameof(RoutineHost.Count), "not a number"));
        Assert.Equal(2, t.Lines.Count(l => l.StartsWith("error: RoutineHost on Host: no routine named")));
    }

    [Fact]
    public void StopRoutinesByNameStopsEveryRoutineOfThatNameOnly()
    {
        var (t, host) = Host();
        using var _ = t;
        host.StartRoutine(nameof(RoutineHost.Loop), "a");
        host.StartRoutine(nameof(RoutineHost.Loop), "b");
        host.StartRoutine(nameof(RoutineHost.Other));
        Run(t, 1);
        host.StopRoutines(nameof(RoutineHost.Loop));
        var after = Run(t, 2).Select(x => x.Line).ToList();
        Assert.Equal(new[] { "other", "other" }, after);
    }

    [Fact]
    public void StartedByReferenceIsStoppedByItsMethodName()
    {
        var (t, host) = Host();
        using var _ = t;
        host.StartRoutine(host.Loop("x"));
        host.StopRoutines(nameof(RoutineHost.Loop));
        // The x written at the start lies before Run's mark, so an empty result means that no
        // later step ran.
        Assert.Empty(Run(t, 2));
    }

    [Fact]
    public void DeactivatingTheObjectStopsItsRoutinesForGood()
    {
        var (t, host) = Host();
        using var _ = t;
        var parent = t.Engine.CreateObject("Parent");
        host.SceneObject.SetParent(parent);
        host.StartRoutine(nameof(RoutineHost.Loop), "tick");
        // The host's own active flag is untouched; being inactive through a parent is enough to
        // end its routines.
        parent.SetActive(false);
        Assert.Empty(Run(t, 2));
        parent.SetActive(true);
        Assert.Empty(Run(t, 2));
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    [Fact]
    public void DisablingTheBehaviourKeepsItsRoutinesRunning()
    {
        var (t, host) = Host();
        using var _ = t;
        host.StartRoutine(nameof(RoutineHost.Loop), "tick");
        host.Enabled = false;
        Assert.Equal(2, Run(t, 2).Count);
    }

    [Fact]
    public void StartingOnAnInactiveObjectWarnsAndDoesNotRun()
    {
        var (t, host) = Host();
        using var _ = t;
        host.SceneObject.SetActive(false);
        var r = host.StartRoutine(nameof(RoutineHost.Loop), "tick");
        // A routine object comes back, unlike the null for an unknown name, but it is already done
        // and not even the step before its first yield has run.
        Assert.True(r!.IsDone);
        Assert.Contains(t.Lines, l => l.StartsWith("warning: ") && l.Contains("inactive"));
        Assert.DoesNotContain("tick", t.Lines);
    }

    [Fact]
    public void NestedRoutinesAndAwaitedRoutinesRunToTheirEndFirst()
    {
        var (t, host) = Host();
        using var _ = t;
        host.StartRoutine(Outer(t.Engine, host));
        Run(t, 6);
        // Yielding a bare iterator and yielding a started routine both hold Outer back until that
        // one has ended.
        Assert.Equal(new[] { "inner", "after inner", "count 1", "count 2", "after count" }, t.Lines);

        static IEnumerator Outer(Engine e, RoutineHost h)
        {
            yield return Inner(e);
            e.Log.Write("after inner");
            yield return h.StartRoutine(nameof(RoutineHost.Count), 2);
            e.Log.Write("after count");
        }

        static IEnumerator Inner(Engine e)
        {
            e.Log.Write("inner");
            yield return null;
        }
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEnds()
    {
        var (t, host) = Host();
        using var _ = t;
        host.StartRoutine(Faulty());
        Run(t, 3);
        Assert.Equal("error: RoutineHost on Host (routine Faulty): InvalidOperationException: broken", Assert.Single(t.Lines));
        Assert.Equal(0, t.Engine.Routines.Count);

        static IEnumerator Faulty()
        {
            // The yield moves the throw out of StartRoutine and into a frame, where the engine has
            // to catch it for Run to go on.
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }
}
