using SiteTour.Platform.Core;

namespace SiteTour.Platform.Visits;

/// <summary>
/// The engine's record of what visitors do, handed to a sink (statistics) when the host gives one. It keeps
/// the open scene, stop and cards so that leaving one carries its dwell in engine time (a scripted run
/// measures the tour's seconds, not the machine's), and the visitor session: the first input opens one, an
/// idle return or the end of the run closes it. Events before any input belong to no session.
/// </summary>
public sealed class VisitLog
{
    private readonly GameTime _time;
    private readonly Dictionary<string, double> _openCards = new(StringComparer.Ordinal);
    private Guid _session;
    private double _sessionStart;
    private string? _scene;
    private double _sceneStart;
    private string? _stop;
    private double _stopStart;

    internal VisitLog(GameTime time) => _time = time;

    /// <summary>Null (the default) records nothing.</summary>
    public IVisitSink? Sink { get; set; }

    /// <summary>The wall clock that dates events.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public bool InSession => _session != Guid.Empty;

    private double Now => _time.ExactUnscaledTime;

    /// <summary>Called once a frame after input is read: any input while no session is open starts one.</summary>
    internal void NoticeInput(bool activity)
    {
        if (activity && _session == Guid.Empty && Sink != null) StartSession();
    }

    public void StartSession()
    {
        if (_session != Guid.Empty) EndSession();
        _session = Guid.CreateVersion7();
        _sessionStart = Now;
        Emit(VisitKind.SessionStarted, "", 0f);
    }

    /// <summary>Closes the open stop and cards and the session itself, each with its dwell. The scene stays entered.</summary>
    public void EndSession()
    {
        if (_session == Guid.Empty) return;
        CloseStop();
        CloseCards();
        Emit(VisitKind.SessionEnded, "", (float)(Now - _sessionStart));
        _session = Guid.Empty;
    }

    /// <summary>The end of a run: everything open is left.</summary>
    public void Close()
    {
        EndSession();
        LeaveScene();
    }

    public void SceneEntered(string name)
    {
        LeaveScene();
        _scene = name;
        _sceneStart = Now;
        Emit(VisitKind.SceneEntered, name, 0f);
    }

    /// <summary>A tour reached a stop; the stop before it is left.</summary>
    public void StopReached(string stop)
    {
        CloseStop();
        _stop = stop;
        _stopStart = Now;
        Emit(VisitKind.StopReached, stop, 0f);
    }

    /// <summary>The visitor moves on from the stop reached last (its dwell ends here, not at the next arrival).</summary>
    public void LeaveStop() => CloseStop();

    public void CardOpened(string card)
    {
        if (_openCards.ContainsKey(card)) return;
        _openCards[card] = Now;
        Emit(VisitKind.CardOpened, card, 0f);
    }

    public void CardClosed(string card)
    {
        if (!_openCards.Remove(card, out double since)) return;
        Emit(VisitKind.CardClosed, card, (float)(Now - since));
    }

    public void FilmPlayed(string film, float secondsWatched, float length) =>
        Emit(VisitKind.FilmPlayed, film, secondsWatched, length);

    /// <summary>A moment without a duration: a point tapped, a carousel page, a picture, text or find opened, a language chosen.</summary>
    public void Moment(VisitKind kind, string subject) => Emit(kind, subject, 0f);

    private void LeaveScene()
    {
        CloseStop();
        CloseCards();
        if (_scene == null) return;
        Emit(VisitKind.SceneLeft, _scene, (float)(Now - _sceneStart));
        _scene = null;
    }

    private void CloseStop()
    {
        if (_stop == null) return;
        Emit(VisitKind.StopLeft, _stop, (float)(Now - _stopStart));
        _stop = null;
    }

    private void CloseCards()
    {
        if (_openCards.Count == 0) return;
        double now = Now;
        foreach (var (card, since) in _openCards) Emit(VisitKind.CardClosed, card, (float)(now - since));
        _openCards.Clear();
    }

    private void Emit(VisitKind kind, string subject, float seconds, float total = 0f)
    {
        if (Sink is not { } sink) return;
        var visit = new VisitEvent(Guid.CreateVersion7(), Clock.GetUtcNow().ToUnixTimeMilliseconds(), _session, kind, subject, seconds, total);
        sink.Add(visit);
    }
}
