/*
 * Checks how subtitle text becomes a list of timed entries, using both fixture files and short
 * texts written in place. A complete reading starts with an empty entry at 0, holds one entry per
 * cue at its start time in milliseconds, and closes with an empty entry at the end of the last
 * cue. A fault does not throw: the result carries an error and its line number and keeps the
 * entries read before it. The last test follows a garbled file into the problem report and checks
 * that the log escapes control characters in the same way.
 */
using SiteTour.App.Video;
using SiteTour.Tests.Media;

namespace SiteTour.Tests.Video;

public class SrtReaderTests
{
    private static SrtResult ReadFixture(string name) => SrtReader.Read(File.ReadAllText(MediaFixture.Fixture("srt/" + name)));

    /// <summary>
    /// Reduces the entries to time and text, so a whole result can be compared with a plain list in
    /// one assertion.
    /// </summary>
    private static (float, string)[] Cues(SrtResult r) => r.Entries.Select(e => (e.Time, e.Text)).ToArray();

    [Fact]
    public void Real_files_with_byte_order_mark_and_crlf_and_two_line_cues_read_whole()
    {
        var normal = ReadFixture("srt-parser-2/1.normal.srt");
        Assert.Null(normal.Error);
        Assert.Equal((0f, ""), Cues(normal)[0]);
        Assert.Equal((3120f, "Hi, I’m Carrie Anne, and welcome to Crash Course Computer Science!"), Cues(normal)[1]);
        Assert.Equal((6040f, "We’re here: the final episode!"), Cues(normal)[2]);
        // The closing entry has no text, which marks the moment the last cue goes away.
        Assert.Equal("", normal.Entries[^1].Text);

        var correct = ReadFixture("srt-parser-2/correct.srt");
        Assert.Null(correct.Error);
        Assert.Equal(new[] { (0f, ""), (2000f, "Subtitle 1.1\nSubtitle 1.2"), (28967f, "Subtitle 2.1\nSubtitle 2.2") }, Cues(correct)[..3]);
        // The end of the last cue: 1 h 30 min 30.958 s is 5,400,000 + 30,000 + 958 milliseconds.
        Assert.Equal((5430958f, ""), Cues(correct)[^1]);
    }

    [Theory]
    [InlineData("srt-parser-2/single-digit-hour.srt", 3120f, "Hi, I’m Carrie Anne, and welcome to Crash Course Computer Science!")]
    [InlineData("srt-parser-2/single-digit-timecodes.srt", 7560f, "- [Adam] Hello, my name is Adam Wilbert,")]
    public void Single_digit_fields_read_as_plain_integers(string file, float firstStart, string firstText)
    {
        var r = ReadFixture(file);
        Assert.Null(r.Error);
        Assert.Equal((firstStart, firstText), Cues(r)[1]);
    }

    [Theory]
    [InlineData("srt-parser-2/2.dot.srt", 2, 1)]
    [InlineData("srt-parser-2/dot-as-separator.srt", 2, 1)]
    [InlineData("go-astisub/example-in.srt", 2, 1)]
    [InlineData("go-astisub/missing-sequence-in.srt", 2, 1)]
    [InlineData("go-astisub/example-in-carriage-return.srt", 2, 1)]
    public void Files_that_are_not_in_the_comma_form_fail_softly_naming_the_line(string file, int line, int entriesKept)
    {
        var r = ReadFixture(file);
        Assert.NotNull(r.Error);
        Assert.Equal(line, r.ErrorLine);
        Assert.Equal(entriesKept, r.Entries.Count);
    }

    [Fact]
    public void Two_line_cues_of_a_real_file_stay_whole() =>
        Assert.Contains(ReadFixture("srt-parser-2/single-digit-timecodes.srt").Entries, e => e.Text == "In this course, I'm going\nto give you an overview");

    [Fact]
    public void A_fault_keeps_the_cues_before_it()
    {
        var r = SrtReader.Read("1\n00:00:01,000 --> 00:00:02,000\nOne\n\n2\n00:00:03.000 --> 00:00:04,000\nTwo\n");
        Assert.Equal(6, r.ErrorLine);
        // No closing entry is added after a fault, so the list ends with the last good cue.
        Assert.Equal(new[] { (0f, ""), (1000f, "One") }, Cues(r));
    }

    [Fact]
    public void The_strict_three_line_form_reads_as_before_with_equal_times_kept_in_order()
    {
        // No blank lines, a cue at 0 ms, two cues at one time, and a last end equal to a start.
        var r = SrtReader.Read("1\n00:00:00,000 --> 00:00:01,000\nFirst\n2\n00:00:02,000 --> 00:00:03,000\nA\n3\n00:00:02,000 --> 00:00:02,000\nB");
        Assert.Null(r.Error);
        // The cue at 0 follows the opening entry, A stays ahead of B, and B's end at 2000 still
        // adds its own closing entry.
        Assert.Equal(new[] { (0f, ""), (0f, "First"), (2000f, "A"), (2000f, "B"), (2000f, "") }, Cues(r));
    }

    /// <summary>
    /// The parts are read as whole numbers, not as decimals: ",5" means 5 milliseconds, giving
    /// 1005. Spaces and signs are accepted, so +01 and -1 give 1000 - 1 = 999, and whatever follows
    /// a second comma is ignored. A missing comma, a missing field or letters give null.
    /// </summary>
    [Theory]
    [InlineData("00:00:01,050", 1050)]
    [InlineData("00:00:01,5", 1005)]
    [InlineData(" 01:02:03,004 ", 3723004)]
    [InlineData("00: 00 :+01,-1", 999)]
    [InlineData("00:00:01,500,7:9", 1500)]
    [InlineData("00:00:01.500", null)]
    [InlineData("00:01,500", null)]
    [InlineData("00:00:xx,500", null)]
    [InlineData("", null)]
    public void Time_stamps(string stamp, int? milliseconds) =>
        Assert.Equal(milliseconds, SrtReader.GetSRTSubtitleTimeInMillis(stamp));

    [Theory]
    [InlineData("", 1)]
    [InlineData("\uFEFF", 1)]
    [InlineData("\r\n\r\n", 1)]
    public void An_empty_text_holds_only_the_zero_entry(string text, int count)
    {
        var r = SrtReader.Read(text);
        // Having no cues is no error, and with no last cue there is no closing entry either.
        Assert.Null(r.Error);
        Assert.Equal(count, r.Entries.Count);
    }

    [Fact]
    public void The_last_cue_needs_an_end_time()
    {
        var r = SrtReader.Read("1\n00:00:01,000\nOnly a start\n");
        // The error names the stamp's line, yet the cue itself is kept because its start could be
        // read.
        Assert.Equal(2, r.ErrorLine);
        Assert.Equal(new[] { (0f, ""), (1000f, "Only a start") }, Cues(r));
    }

    [Fact]
    public void A_fault_in_a_file_with_lone_carriage_returns_names_the_line_an_editor_shows()
    {
        // Cue 2's stamp has a full stop; the file ends its lines with CR alone.
        var r = SrtReader.Read(File.ReadAllText(MediaFixture.Fixture("hostile/cr-only.srt")));
        // The count comes out at 6 only if each lone carriage return ends a line.
        Assert.Equal(6, r.ErrorLine);
        Assert.Equal(new[] { (0f, ""), (1000f, "The gatehouse.") }, Cues(r));
    }

    [Fact]
    public void A_UTF16_file_without_a_byte_order_mark_gives_one_problem_line_of_plain_text()
    {
        // Read as UTF-8, every other character is a NUL; the problem quotes the line it stopped at.
        var text = new SiteTour.Platform.Content.TextAsset { Text = File.ReadAllText(MediaFixture.Fixture("hostile/utf16-no-bom.srt")), File = "Resources/subtitles/x.srt" };
        using var engine = new SiteTour.Platform.Engine.Engine(new SiteTour.Platform.Core.EngineLog(capture: true));
        // Just one problem may be reported, however many lines of the file are garbled.
        var problem = Assert.Single(SubtitleCheck.Problems(engine.Resources, text));
        Assert.StartsWith("Resources/subtitles/x.srt:", problem);
        Assert.DoesNotContain(problem, c => char.IsControl(c));
        Assert.Contains("\\u0000", problem);

        var log = new SiteTour.Platform.Core.EngineLog(capture: true);
        log.Error("subtitles: '\0\u0001x'");
        log.Write("marker\0");
        // Both ways of writing to the log escape control characters, and Error also puts "error: "
        // in front.
        Assert.Equal(new[] { "error: subtitles: '\\u0000\\u0001x'", "marker\\u0000" }, log.Lines);
    }
}
