/*
 * Checks that TourFileText edits a tour file as text and leaves the rest of it untouched. Each
 * edit returns the whole new text and leaves the parsed object as it was, so one object can serve
 * several edits. The expected result is made by replacing one passage in the source text, and the
 * two are compared in full. Stops are counted from 1, with 0 for the start, while rail points and
 * points of interest are counted from 0.
 */
using System.Numerics;
using SiteTour.App.Authoring;
using SiteTour.App.TourFile;

namespace SiteTour.Tests.Authoring;

/// <summary>The author's writes to a tour file are small text edits: comments, order and formatting stay as written.</summary>
public class TourFileTextTests
{
    /// <summary>
    /// The expected passages below spell line breaks as \n and count the spaces of the indent. A
    /// raw string takes its line breaks from the source file, so this one must be saved with LF
    /// endings.
    /// </summary>
    private const string Stops = """
        // a guided tour
        {
          "start": {"position": [0, 6, -14], "lookAt": [0, 1, 0]}, // where it begins
          "stops": [
            {"position": [1, 2, 3], "rotation": [4, 5, 0], "seconds": 3,
             "title": "One", "text": "The first."}, // first
            /* the second */
            {"position": [7, 8, 9], "lookAt": [0, 0, 0], "title": "Two", "text": "The second.", "picture": "pictures/two"}
          ],
          "objects": []
        }
        """;

    /// <summary>
    /// Chosen to show the rounding in AtPose: 1.234 is written as 1.23, -45.678 as -45.68, and -2
    /// without decimals.
    /// </summary>
    private static readonly Pose At = new(new Vector3(1.234f, -2f, 30.5f), new Vector3(10f, -45.678f, 0f));
    private const string AtPose = "\"position\": [1.23, -2, 30.5], \"rotation\": [10, -45.68, 0]";

    /// <summary>
    /// Each row holds a name, the edit, the passage before and the passage after. InsertStop takes
    /// the number of the stop to insert after, so 0 puts the new one first. Deleting stop 1 takes
    /// its trailing comment along but keeps the one above stop 2; deleting the last stop removes
    /// everything from the comma before it, including both comments.
    /// </summary>
    public static TheoryData<string, Func<TourFileText, string>, string, string> Edits => new()
    {
        { "replace a stop's rotation", f => f.ReplaceStopPose(1, At),
          """{"position": [1, 2, 3], "rotation": [4, 5, 0], "seconds": 3,""", """{"position": [1.23, -2, 30.5], "rotation": [10, -45.68, 0], "seconds": 3,""" },
        { "a lookAt gives way to the rotation", f => f.ReplaceStopPose(2, At),
          """{"position": [7, 8, 9], "lookAt": [0, 0, 0], "title": "Two",""", """{"position": [1.23, -2, 30.5], "rotation": [10, -45.68, 0], "title": "Two",""" },
        { "the start", f => f.ReplaceStopPose(0, At),
          "\"start\": {\"position\": [0, 6, -14], \"lookAt\": [0, 1, 0]}, // where it begins", "\"start\": {" + AtPose + "}, // where it begins" },
        { "add before the first stop", f => f.InsertStop(0, At),
          "  \"stops\": [\n    {\"position\": [1, 2, 3]", $"  \"stops\": [\n    {{{AtPose}, \"title\": \"Stop 1\", \"text\": \"\"}},\n    {{\"position\": [1, 2, 3]" },
        { "add after the first: before the second's comment is kept with the first", f => f.InsertStop(1, At),
          "    /* the second */\n    {\"position\": [7, 8, 9]", $"    /* the second */\n    {{{AtPose}, \"title\": \"Stop 2\", \"text\": \"\"}},\n    {{\"position\": [7, 8, 9]" },
        { "add after the last copies its picture", f => f.InsertStop(2, At),
          "\"picture\": \"pictures/two\"}\n  ],", $"\"picture\": \"pictures/two\"}},\n    {{{AtPose}, \"picture\": \"pictures/two\", \"title\": \"Stop 3\", \"text\": \"\"}}\n  ]," },
        { "delete a stop that has its lines to itself, with its comment", f => f.DeleteStop(1),
          "  \"stops\": [\n    {\"position\": [1, 2, 3], \"rotation\": [4, 5, 0], \"seconds\": 3,\n     \"title\": \"One\", \"text\": \"The first.\"}, // first\n    /* the second */",
          "  \"stops\": [\n    /* the second */" },
        { "delete the last stop takes the comma before it", f => f.DeleteStop(2),
          "\"text\": \"The first.\"}, // first\n    /* the second */\n    {\"position\": [7, 8, 9], \"lookAt\": [0, 0, 0], \"title\": \"Two\", \"text\": \"The second.\", \"picture\": \"pictures/two\"}\n  ],",
          "\"text\": \"The first.\"}\n  ]," },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditChangesOnlyTheElementItTouches(string what, Func<TourFileText, string> edit, string before, string after)
    {
        var file = TourFileText.Parse(Stops, "t.tour.json");
        // If the passage were not in the source, Replace would return it unchanged and the
        // comparison would test nothing useful.
        Assert.Contains(before, Stops);
        var changed = edit(file);
        Assert.True(changed == Stops.Replace(before, after), $"{what}:\n{changed}");
        // Parsing the result again shows that commas and brackets still fit; a parse error would
        // throw and fail the test.
        TourFileText.Parse(changed, "t.tour.json");
    }

    [Fact]
    public void ANewStopBesideOneWithTextsPerLanguageGetsOneToWriteInEachLanguage()
    {
        var file = TourFileText.Parse("""{"stops": [{"position": [0, 0, 0], "rotation": [0, 0, 0], "title": {"en": "One", "de": "Eins"}, "text": {"en": "a", "de": "b"}}]}""", "t");
        // The languages are taken from the neighbouring stop. The title is filled in for each,
        // while the text is left empty for the author.
        Assert.Contains("{" + AtPose + ", \"title\": {\"en\": \"Stop 2\", \"de\": \"Stop 2\"}, \"text\": {\"en\": \"\", \"de\": \"\"}}", file.InsertStop(1, At));
    }

    [Fact]
    public void ACardsKeyIsTheElementsOwnOrTheSharedOneNumbered_NoneForTextsInPlace()
    {
        var file = TourFileText.Parse("""
            {"card": {"with": {"key": "stop.stop${number}-info"}}, "stops": [
              {"position": [0, 0, 0], "rotation": [0, 0, 0]},
              {"position": [0, 0, 0], "rotation": [0, 0, 0], "key": "own"},
              {"position": [0, 0, 0], "rotation": [0, 0, 0], "title": {"en": "A", "de": "B"}}]}
            """, "t");
        // Stop 1 fills its number into the shared pattern, stop 2 has its own key, and stop 3
        // carries its title in place, so it has none.
        Assert.Equal(new[] { "stop.stop1-info", "own", null }, new[] { 1, 2, 3 }.Select(n => file.CardKey(n, point: false)));
        Assert.Null(file.CardKey(0, point: false));
    }

    [Fact]
    public void ATourKeepsItsLastStopAndARailItsTwoPoints()
    {
        // One stop and two rail points are the least a file may keep; a delete that would go below
        // that throws instead of returning a text.
        Assert.Throws<InvalidOperationException>(() => TourFileText.Parse("""{"stops": [{"position": [0, 0, 0], "rotation": [0, 0, 0]}]}""", "t").DeleteStop(1));
        Assert.Throws<InvalidOperationException>(() => TourFileText.Parse("""{"rail": {"points": [[0, 0, 0], [1, 0, 0]]}, "points": []}""", "t").DeleteRailPoint(0));
    }

    /// <summary>
    /// Mixes both ways of writing a rail point, an object with handles and a bare array, because
    /// they are edited differently.
    /// </summary>
    private const string Rail = """
        {
          "rail": {"closed": true, "points": [
            {"position": [0, 3, -72], "handleIn": [0, 0, -6], "handleOut": [0, 0, 6]},
            [0, 2.6, -44], [0, 2.4, -24]]},
          "points": [
            {"name": "Gate", "key": "rail.gate", "position": [-4.5, 2.3, -43], "rotation": [-11.9, 14.8, 0], "volume": {"size": 11.5, "center": [2.6, 0.3, -0.8]},
             "title": "The Gatehouse", "text": "…"}
          ]
        }
        """;

    [Fact]
    public void RailPointsAndPointsOfInterestAreWrittenInPlace()
    {
        var file = TourFileText.Parse(Rail, "r.tour.json");
        Assert.Equal(new Vector3(0, 2.6f, -44), file.RailPoints()[1]);
        // An object point keeps its handles; a bare one is replaced whole; a new one joins the line of its neighbours.
        Assert.Equal(Rail.Replace("\"position\": [0, 3, -72]", "\"position\": [1, 2, 3]"), file.ReplaceRailPoint(0, new Vector3(1, 2, 3)));
        // The new point goes after index 1, between the second and third.
        Assert.Equal(Rail.Replace("[0, 2.6, -44], [0, 2.4, -24]]", "[0, 2.6, -44], [5, 5, 5], [0, 2.4, -24]]"), file.InsertRailPoint(1, new Vector3(5, 5, 5)));
        Assert.Equal(Rail.Replace("[0, 2.6, -44], [0, 2.4, -24]]", "[0, 2.4, -24]]"), file.DeleteRailPoint(1));

        var moved = file.ReplacePoint(0, At, new Vector3(1, 0, 0), 12f);
        // Position, rotation and volume are rewritten as one run; the name and key before them and
        // the texts after them stay.
        Assert.Equal(Rail.Replace("\"position\": [-4.5, 2.3, -43], \"rotation\": [-11.9, 14.8, 0], \"volume\": {\"size\": 11.5, \"center\": [2.6, 0.3, -0.8]}",
            AtPose + ", \"volume\": {\"size\": 12, \"center\": [1, 0, 0]}"), moved);

        var added = TourFileText.Parse(file.InsertPoint(0, At, Vector3.Zero, 8f), "r.tour.json");
        Assert.Equal(2, added.PointCount);
        // The key is the neighbour's "rail.gate" with "-new" added, and the title takes the new
        // point's place in the list, counted from 1.
        Assert.Contains($"{{{AtPose}, \"volume\": {{\"size\": 8, \"center\": [0, 0, 0]}}, \"key\": \"rail.gate-new\", \"title\": \"Point 2\", \"text\": \"\"}}", added.Text);
        // Deleting the added point must give back the source exactly, so insert and delete have to
        // agree on commas and line breaks.
        Assert.Equal(Rail, TourFileText.Parse(added.Text, "r").DeletePoint(1));
    }
}
