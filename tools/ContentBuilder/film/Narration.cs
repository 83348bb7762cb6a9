/*
 * Holds the script that FilmEncoder speaks and subtitles, line by line in array order. Only the
 * English text is spoken; the German appears in its subtitles at the same times.
 */
namespace SiteTour.ContentBuilder.Film;

/// <summary>The film's narration: what is said, in English and German, and when each line may begin at the earliest.</summary>
public static class Narration
{
    /// <summary>
    /// Earliest is in seconds from the film's start. A line break in a text splits the subtitle,
    /// but is spoken as a space.
    /// </summary>
    public readonly record struct Line(double Earliest, string English, string German);

    /// <summary>
    /// Keep the lines in order of time. The last may start at 27.5 s and must end by 33.5 s, or the
    /// build stops.
    /// </summary>
    public static readonly Line[] Lines =
    {
        new(0.5, "Castle Brennock stands on a grassy rise.",
                 "Burg Brennock steht auf einer grünen Anhöhe."),
        new(3.5, "Sir Aldous Brennock built a timber fort here in 1187.",
                 "Sir Aldous Brennock baute hier 1187 eine Holzburg."),
        new(8.5, "The stone keep followed in the 1190s.",
                 "In den 1190er Jahren folgte der steinerne Bergfried."),
        new(12.5, "His grandson added the curtain wall\nand the gatehouse.",
                  "Sein Enkel fügte die Ringmauer\nund das Torhaus hinzu."),
        new(16.5, "The chapel of Saint Ide was built in 1268.",
                  "Die Kapelle der heiligen Ide entstand 1268."),
        new(20.5, "The well is older than all of it.",
                  "Der Brunnen ist älter als alles andere."),
        new(23.0, "In 1405 the castle held out through a six-week siege.",
                  "1405 hielt die Burg einer sechswöchigen Belagerung stand."),
        new(27.5, "Slighted in 1646, it lay long in ruins.",
                  "1646 geschleift, lag sie lange in Trümmern."),
    };
}
