namespace SiteTour.Platform.Visits;

/// <summary>
/// What a visitor did. The stored names (<see cref="VisitKinds.StoredName"/>) are what databases and reports
/// read, so a kind is never renamed or renumbered once shipped; new kinds go at the end.
/// </summary>
public enum VisitKind : byte
{
    SessionStarted,
    SessionEnded,
    SceneEntered,
    SceneLeft,
    StopReached,
    StopLeft,
    CardOpened,
    CardClosed,
    PointTapped,
    CarouselPageShown,
    PictureOpened,
    TextOpened,
    FindOpened,
    FilmPlayed,
    LanguageChosen,
}

/// <summary>The names kinds are stored under.</summary>
public static class VisitKinds
{
    private static readonly string[] Names =
    {
        "session_start", "session_end", "scene_enter", "scene_leave", "stop_reached", "stop_leave",
        "card_open", "card_close", "point_tap", "carousel_page", "picture_open", "text_open", "find_open",
        "film_played", "language",
    };

    public static int Count => Names.Length;

    public static string StoredName(this VisitKind kind) => Names[(int)kind];

    /// <summary>The kind stored under <paramref name="name"/>, or null for a name this build does not know.</summary>
    public static VisitKind? FromStoredName(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i < 0 ? null : (VisitKind)i;
    }
}
