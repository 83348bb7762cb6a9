/*
 * Fills a LocalStore with made-up visit events and returns the tallies counted while writing.
 * Write goes visit by visit: the share of events already written picks the date, the local
 * function Add stamps each event, puts it in a batch and moves the visit's clock on, and full
 * batches go to the store between visits. Add drops events once the asked number is reached, so
 * stops and film plays are tallied only when the count really rose.
 */
using SiteTour.Platform.Visits;
using SiteTour.Statistics.Local;

namespace SiteTour.Statistics.Bench;

/// <summary>
/// A busy kiosk's year made up: visits between 9:00 and 18:00 UTC on every day, each through the home
/// scene, a language, some of a six-stop tour (fewer visitors at each later stop), cards, articles, finds
/// and the film. Seeded, so the same call writes the same database; <see cref="Expected"/> has what a
/// report must find in it.
/// </summary>
public static class SyntheticVisits
{
    public const string Tour = "Guided tour";
    /// <summary>
    /// The index here is also the index in Expected.ReachedStop, and the length sets both that
    /// array's size and how many stops a visit can reach.
    /// </summary>
    public static readonly string[] Stops = { "01 Gate", "02 Courtyard", "03 Keep", "04 Chapel", "05 Well", "06 Walls" };
    private static readonly string[] Articles = { "gatehouse", "well", "chapel", "keep", "walls", "village", "finds" };
    private static readonly string[] Finds = { "seal matrix", "coin", "brooch" };
    private static readonly string[] Languages = { "en", "de" };

    public sealed class Expected
    {
        public long Events;
        public long Visits;
        public readonly long[] ReachedStop = new long[Stops.Length];
        public long FilmPlays;
        /// <summary>
        /// A language that no visit chose has no entry, rather than a zero.
        /// </summary>
        public readonly Dictionary<string, long> LanguagesChosen = new();
    }

    public static Expected Write(LocalStore store, int events, DateTimeOffset end, int seed = 7)
    {
        var random = new Random(seed);
        var expected = new Expected();
        var origin = new Origin("castle-brennock", "1.0", "kiosk-bench");
        var batch = new List<VisitEvent>(4096);
        var start = end.AddDays(-365);
        while (expected.Events < events)
        {
            // Visits spread evenly over the year by how many events are written so far.
            var day = start.AddDays(365.0 * expected.Events / events);
            // With 500,000 of 1,000,000 events written, day is 182.5 days after start; only its
            // date is kept, and the visit begins 0 to 32,399 seconds after 9:00 UTC. Visits of one
            // day are therefore not in time order and can overlap.
            var at = new DateTimeOffset(day.Year, day.Month, day.Day, 9, 0, 0, TimeSpan.Zero).AddSeconds(random.Next(9 * 3600));
            var session = Guid.CreateVersion7(at);
            long t = at.ToUnixTimeMilliseconds();
            void Add(VisitKind kind, string subject, double seconds = 0, double total = 0)
            {
                if (expected.Events >= events) return;
                batch.Add(new VisitEvent(Guid.CreateVersion7(DateTimeOffset.FromUnixTimeMilliseconds(t)), t, session, kind, subject, (float)seconds, (float)total));
                expected.Events++;
                // The next event comes 1000 to 20,999 ms later, whatever duration this one
                // carries.
                t += 1000 + random.Next(20_000);
            }
            // The three events up to the language choice must fit, or no visit is begun: at
            // 999,998 of 1,000,000 the loop stops, so the total can end up to two short.
            if (expected.Events + 3 > events) break;
            Add(VisitKind.SessionStarted, "");
            expected.Visits++;
            Add(VisitKind.SceneEntered, "Home");
            // Next(4) gives 0 one time in four, so about a quarter of visits choose "de" and the
            // rest "en".
            var language = Languages[random.Next(4) == 0 ? 1 : 0];
            long beforeLanguage = expected.Events;
            Add(VisitKind.LanguageChosen, language);
            if (expected.Events > beforeLanguage) expected.LanguagesChosen[language] = expected.LanguagesChosen.GetValueOrDefault(language) + 1;
            Add(VisitKind.SceneLeft, "Home", 20);
            Add(VisitKind.SceneEntered, Tour);
            for (int stop = 0; stop < Stops.Length; stop++)
            {
                // The first stop is never skipped, and each later one is reached with a chance of
                // four in five, so about 0.8^5, or 33 %, of visits get to the sixth.
                if (stop > 0 && random.Next(5) == 0) break;
                var name = Tour + " · " + Stops[stop];
                long before = expected.Events;
                Add(VisitKind.StopReached, name);
                if (expected.Events > before) expected.ReachedStop[stop]++;
                Add(VisitKind.CardOpened, "card " + Stops[stop]);
                Add(VisitKind.CardClosed, "card " + Stops[stop], 5 + random.NextDouble() * 20);
                Add(VisitKind.StopLeft, name, 10 + random.NextDouble() * 40);
            }
            Add(VisitKind.SceneLeft, Tour, 120);
            Add(VisitKind.CarouselPageShown, Articles[random.Next(Articles.Length)]);
            Add(VisitKind.FindOpened, Finds[random.Next(Finds.Length)]);
            if (random.Next(3) == 0)
            {
                long before = expected.Events;
                Add(VisitKind.FilmPlayed, "castle flight", random.NextDouble() * 90, 90);
                if (expected.Events > before) expected.FilmPlays++;
            }
            Add(VisitKind.SessionEnded, "", 300);
            // Checked between visits only. A visit adds at most 34 events, so a batch holds at
            // most 3999 + 34 = 4033, within the list's starting capacity of 4096.
            if (batch.Count >= 4000)
            {
                store.Insert(batch, origin);
                batch.Clear();
            }
        }
        // Writes what gathered since the last full batch; the list can be empty here, as when
        // fewer than three events were asked for.
        store.Insert(batch, origin);
        return expected;
    }
}
