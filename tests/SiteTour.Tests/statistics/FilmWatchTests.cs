using SiteTour.Platform.Visits;
using SiteTour.Tests.Media;

namespace SiteTour.Tests.Statistics;

/// <summary>A film counts the seconds it really played, once, when it stops, changes or leaves with its scene.</summary>
public class FilmWatchTests
{
    private sealed class Recorded : IVisitSink
    {
        public readonly List<VisitEvent> Events = [];
        public void Add(in VisitEvent visit) => Events.Add(visit);
    }

    /// <summary>How the film ends, and the seconds it played: one destroyed plays on to the end of that frame.</summary>
    public static TheoryData<string, double> Endings => new() { { "stop", 1.5 }, { "another clip", 1.5 }, { "destroyed", 1.6 } };

    [Theory]
    [MemberData(nameof(Endings))]
    public void AFilm_ReportsTheSecondsItPlayed_NotThoseScrubbedOrPaused(string ending, double played)
    {
        using var f = new MediaFixture();
        f.WriteLevels("flight.avi", 50);
        f.WriteLevels("other.avi", 10);
        var sink = new Recorded();
        f.Engine.Visits.Sink = sink;
        var player = f.Player(f.Load("flight.avi")!);
        player.Play();
        for (int i = 0; i < 12; i++) f.Engine.RunFrame(0.1f);
        player.Pause();
        // Scrubbing ahead while paused is no watching.
        player.Time = 4.0;
        for (int i = 0; i < 5; i++) f.Engine.RunFrame(0.1f);
        player.Play();
        for (int i = 0; i < 3; i++) f.Engine.RunFrame(0.1f);
        switch (ending)
        {
            case "stop": player.Stop(); break;
            case "another clip": player.Clip = f.Load("other.avi"); break;
            case "destroyed":
                f.Engine.Destroy(player.SceneObject);
                f.Engine.RunFrame(0.1f);
                break;
        }
        var film = Assert.Single(sink.Events, e => e.Kind == VisitKind.FilmPlayed);
        Assert.Equal("flight", film.Subject);
        Assert.Equal(played, film.Seconds, 3);
        Assert.Equal(5.0, film.Total, 3);
        player.Stop();
        Assert.Single(sink.Events, e => e.Kind == VisitKind.FilmPlayed);
    }
}
