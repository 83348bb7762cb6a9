namespace SiteTour.Platform.Visits;

/// <summary>
/// One anonymous visitor event. <see cref="Subject"/> is a content name (a scene, a stop, a card, a film,
/// a language code), never text a visitor typed; <see cref="Seconds"/> is the dwell of a "left" or "closed"
/// event and the seconds watched of a film; <see cref="Total"/> is a film's length.
/// </summary>
public readonly record struct VisitEvent(Guid Id, long UnixMilliseconds, Guid Session, VisitKind Kind, string Subject, float Seconds, float Total);

/// <summary>Where the engine's visit log hands its events; called on the frame thread, so it must not block.</summary>
public interface IVisitSink
{
    void Add(in VisitEvent visit);
}
