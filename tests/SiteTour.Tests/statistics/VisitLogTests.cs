/*
 * Drives the engine's visit log by hand and checks the events that reach its sink. Open connects a
 * recording sink to a new engine, and Frames advances engine time in fixed steps, so expected
 * dwell times follow from frame counts instead of the wall clock. One test calls the log directly,
 * the other lets scripted input open the session.
 */
using SiteTour.Platform.Engine;
using SiteTour.Platform.Visits;

namespace SiteTour.Tests.Statistics;

/// <summary>The engine's visit log: dwell in engine time, sessions opened by input and closed with what is open.</summary>
public class VisitLogTests
{
    private sealed class Recorded : IVisitSink
    {
        public readonly List<VisitEvent> Events = [];
        public void Add(in VisitEvent visit) => Events.Add(visit);
    }

    private static (Engine, Recorded) Open()
    {
        var engine = new Engine(new Platform.Core.EngineLog(capture: true));
        var sink = new Recorded();
        engine.Visits.Sink = sink;
        return (engine, sink);
    }

    private static void Frames(Engine engine, int n)
    {
        // Each frame is 0.1 s, so 20 frames make a dwell of 2.0 s.
        for (int i = 0; i < n; i++) engine.RunFrame(0.1f);
    }

    [Fact]
    public void LeavingCarriesTheDwellInEngineTime_AndEndingTheSessionClosesStopsAndCards()
    {
        var (engine, sink) = Open();
        Frames(engine, 1);
        engine.Visits.StartSession();
        engine.Visits.SceneEntered("Guided tour");
        engine.Visits.StopReached("Guided tour · 01 Gate");
        Frames(engine, 20);
        engine.Visits.CardOpened("gate");
        // Reaching the second stop is what closes the first; no explicit leave call is made.
        engine.Visits.StopReached("Guided tour · 02 Courtyard");
        Frames(engine, 5);
        engine.Visits.EndSession();

        var leaves = sink.Events.Where(e => e.Kind is VisitKind.StopLeft or VisitKind.CardClosed or VisitKind.SessionEnded)
            .Select(e => (e.Kind, e.Subject, System.Math.Round(e.Seconds, 1))).ToList();
        // The first stop lasts 20 frames (2.0 s), the second stop and the card the last 5 (0.5 s),
        // the session all 25 (2.5 s). The order counts too: stop, card, then session. Rounding
        // absorbs float error from summing 0.1f.
        Assert.Equal(new (VisitKind, string, double)[]
        {
            (VisitKind.StopLeft, "Guided tour · 01 Gate", 2.0),
            (VisitKind.StopLeft, "Guided tour · 02 Courtyard", 0.5),
            (VisitKind.CardClosed, "gate", 0.5),
            (VisitKind.SessionEnded, "", 2.5),
        }, leaves);
        // Only a scene entry other than the guided tour may lack a session, as it can precede
        // StartSession.
        Assert.All(sink.Events.Where(e => e.Kind != VisitKind.SceneEntered || e.Subject == "Guided tour"), e => Assert.NotEqual(Guid.Empty, e.Session));
        Assert.Equal(sink.Events.Count, sink.Events.Select(e => e.Id).Distinct().Count());
    }

    [Fact]
    public void OnlyInputOpensASession_AndAClosedCardIsNotClosedTwice()
    {
        var (engine, sink) = Open();
        Frames(engine, 3);
        Assert.False(engine.Visits.InSession);
        // Three frames have reached 0.3 s and three more reach 0.6 s, so the tap at 0.35 s falls
        // in the second batch.
        engine.Input.Source = new Platform.Input.ScriptedInput(Platform.Input.InputScript.Parse("""[{"at": 0.35, "tap": [10, 10]}]""", "t.input.json"), engine.Log, _ => null);
        Frames(engine, 3);
        Assert.True(engine.Visits.InSession);
        engine.Visits.CardOpened("c");
        engine.Visits.CardClosed("c");
        // The card is no longer open, so this repeated call must add no event.
        engine.Visits.CardClosed("c");
        Assert.Single(sink.Events, e => e.Kind == VisitKind.CardClosed);
        Assert.Single(sink.Events, e => e.Kind == VisitKind.SessionStarted);
    }
}
