/*
 * Checks how CommandLine turns argument arrays into either an Options object or an error text,
 * without starting the program. Parse returns the two as a pair: the wrong-use cases expect null
 * options and a message, the others look at the options. WithLogLevel is a second step, run on
 * options already parsed, that brings in the level from the environment. Where whole Options
 * objects are compared, a field that was set unexpectedly fails the test too.
 */
using SiteTour.Backend.Rendering;
using SiteTour.Desktop.Cli;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Cli;

/// <summary>The executable's arguments, parsed in-process: every wrong use gives one line naming what is wrong.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The rows also fix how a missing value differs from a bad one: in '--log --headless' the next
    /// word is an option, so --log has no value, while '--frames -3' takes -3 as the value and
    /// refuses it as out of range. In 'import --out models' the word models belongs to --out, so no
    /// scan file is named.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--size 1280", "option '--size' wants WIDTHxHEIGHT")]
    [InlineData("--size 0x720", "option '--size' wants WIDTHxHEIGHT")]
    [InlineData("--frames -3", "option '--frames' wants a whole number from 1")]
    [InlineData("--frames 0", "option '--frames' wants a whole number from 1")]
    [InlineData("--fixed-dt abc", "option '--fixed-dt' wants seconds")]
    [InlineData("--fixed-dt 2", "option '--fixed-dt' wants seconds")]
    [InlineData("--fixed-dt 1/0", "option '--fixed-dt' wants seconds")]
    [InlineData("--fixed-dt 1/60/2", "option '--fixed-dt' wants seconds")]
    [InlineData("--scene", "option '--scene' needs a value")]
    [InlineData("--language de/../x", "option '--language' wants a language identifier or code (such as 1 or de), not 'de/../x'")]
    [InlineData("--log --headless", "option '--log' needs a value")]
    [InlineData("--headless --screenshot out.png", "--screenshot needs a window")]
    [InlineData("--screenshot out.bmp", "--screenshot wants a file ending in .png")]
    [InlineData("--headless validate", "'validate' must come first")]
    [InlineData("validate --headless", "validate takes only a content folder")]
    [InlineData("--headless --watch", "--watch needs a window")]
    [InlineData("--headless --author", "--author needs a window")]
    [InlineData("--headless --show-fps", "--show-fps needs a window")]
    [InlineData("validate --watch", "validate takes only a content folder")]
    [InlineData("inspect", "inspect takes one glTF file")]
    [InlineData("inspect a.glb --headless", "inspect takes one glTF file")]
    [InlineData("import", "import takes one scan file")]
    [InlineData("import --out models", "import takes one scan file")]
    [InlineData("import wall.ply --units furlong", "--units furlong: unknown unit 'furlong'")]
    [InlineData("import wall.ply --up x", "--up x: unknown up axis 'x'")]
    [InlineData("import wall.ply --headless 1", "unknown option '--headless' for import")]
    [InlineData("import wall.ply --out", "import takes one scan file")]
    [InlineData("new", "new takes a model and an optional folder")]
    [InlineData("new a.glb dir extra", "new takes a model and an optional folder")]
    [InlineData("new a.glb --unit furlong", "--unit wants m, cm, mm, in, ft or the metres one unit stands for, not 'furlong'")]
    [InlineData("new a.glb --unit -1", "--unit wants m, cm, mm, in, ft or the metres one unit stands for, not '-1'")]
    [InlineData("new a.glb --unit", "--unit needs a value")]
    [InlineData("new a.glb --headless", "new takes only --unit")]
    [InlineData("--kiosk --headless", "--kiosk cannot be used with --headless")]
    [InlineData("--headless report", "'report' must come first")]
    [InlineData("report --since 3.1.2027", "--since wants a date as YYYY-MM-DD")]
    [InlineData("report --db a.db --server postgresql://h/d", "either --db FILE or --server ADDRESS")]
    [InlineData("report --html", "option '--html' needs a value")]
    [InlineData("report --frames 3", "report takes --db FILE")]
    [InlineData("pin 12", "pin takes the operator PIN, 4 to 12 digits")]
    [InlineData("--antialias fxaa", "option '--antialias' wants one of auto, msaa, edge, off, not 'fxaa'")]
    [InlineData("--log-level debug", "option '--log-level' wants one of trace, info, warning, error, not 'debug'")]
    public void WrongUse_GivesOneLineThatNamesIt(string args, string expected)
    {
        var (options, error) = CommandLine.Parse(args.Split(' '));
        // Options and error exclude each other: a refused command line gives no partly filled
        // options.
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.DoesNotContain('\n', error);
        // A substring match, so the message may say more around the expected words.
        Assert.Contains(expected, error);
    }

    [Fact]
    public void AuthoringOptions_LandInTheirFields()
    {
        // Two separately built objects are equal only if Options compares by value, so a field not
        // named in the expected object must still have its default.
        Assert.Equal(new Options { Author = true, Watch = true }, CommandLine.Parse(new[] { "--author", "--watch" }).Options);
        Assert.Equal(new Options { InspectModel = "models/site.glb" }, CommandLine.Parse(new[] { "inspect", "models/site.glb" }).Options);
        // Stating a unit sets both a factor and a flag: mm gives 0.001 metres per unit and
        // UnitStated, and z gives the Z axis and UpStated.
        Assert.Equal(new Options { ImportScan = "wall.ply", ImportOut = "content/models", Import = new() { MetresPerUnit = 0.001f, UnitStated = true, Up = SiteTour.Platform.Scan.Import.UpAxis.Z, UpStated = true } },
            CommandLine.Parse("import wall.ply --out content/models --units mm --up z".Split(' ')).Options);
        // 0.3048 is consumed as the value of --unit, which leaves my-tour as the second plain
        // argument, the folder. The unit is kept as the text that was typed, not as a number.
        Assert.Equal(new Options { NewModel = "castle.glb", NewFolder = "my-tour", NewUnit = "0.3048" }, CommandLine.Parse(new[] { "new", "castle.glb", "--unit", "0.3048", "my-tour" }).Options);
        Assert.Equal(new Options { NewModel = "castle.glb" }, CommandLine.Parse(new[] { "new", "castle.glb" }).Options);
    }

    [Fact]
    public void EveryOption_LandsInItsField()
    {
        // The value -2 is accepted although it starts with a dash; only a word such as --headless
        // is read as the next option.
        var (o, error) = CommandLine.Parse("--content pkg --scene 3 --size 800x600 --fullscreen --frames 90 --fixed-dt 0.02 --input in.json --log out.log --screenshot s.png --language -2 --antialias edge --shadows off --log-level warning".Split(' '));
        Assert.Null(error);
        Assert.Equal(new Options
        {
            ContentDir = "pkg", Scene = 3, Width = 800, Height = 600, Fullscreen = true, Frames = 90,
            FixedDeltaTime = 0.02f, InputScript = "in.json", LogFile = "out.log", Screenshot = "s.png", Language = -2,
            Picture = new PictureSettings(AntiAliasing.EdgeFilter, FeatureSwitch.Off), LogLevel = LogLevel.Warning,
        }, o);
        // A number fills Language, as -2 does above; a code fills LanguageCode instead and leaves
        // Language at its default.
        Assert.Equal(new Options { LanguageCode = "de-AT" }, CommandLine.Parse(new[] { "--language", "de-AT" }).Item1);
    }

    [Theory]
    [InlineData("validate", null)]
    [InlineData("validate some/dir", "some/dir")]
    [InlineData("validate --content some/dir", "some/dir")]
    public void Validate_TakesItsFolderEitherWay(string args, string? folder)
    {
        // With no folder given, ContentDir stays null.
        var (o, error) = CommandLine.Parse(args.Split(' '));
        Assert.Null(error);
        Assert.True(o!.Validate);
        Assert.Equal(folder, o.ContentDir);
    }

    /// <summary>
    /// The option goes before the environment, and the environment before Info. In the last row the
    /// environment's bogus is not even reported, because the option has already settled the level.
    /// </summary>
    [Theory]
    [InlineData("", null, LogLevel.Info)]
    [InlineData("", "error", LogLevel.Error)]
    [InlineData("--log-level trace", "error", LogLevel.Trace)]
    [InlineData("--log-level warning", "bogus", LogLevel.Warning)]
    public void TheLogLevel_IsTheOptionsElseTheEnvironmentsElseInfo(string args, string? environment, LogLevel expected)
    {
        // Splitting an empty string gives one empty entry, not none; removing it makes the first
        // two rows a command line without arguments.
        var parsed = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Options!;
        Assert.Equal(expected, CommandLine.WithLogLevel(parsed, environment).Options?.LogLevel);
    }

    /// <summary>
    /// With no level given as an option, a bad environment value is refused, and the message names
    /// the variable where an option's message would name the option.
    /// </summary>
    [Fact]
    public void AnUnknownLogLevelInTheEnvironment_GivesOneLineThatNamesIt() =>
        Assert.Equal("SITETOUR_LOG_LEVEL wants one of trace, info, warning, error, not 'verbose'", CommandLine.WithLogLevel(new Options(), "verbose").Error);

    /// <summary>
    /// The floats are compared without a tolerance, so a fraction has to give the same float as a
    /// single-precision division: 1/60 must equal 1f / 60f, and a shortened decimal such as 0.0167
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("1/60", 1f / 60f)]
    [InlineData("1/144", 1f / 144f)]
    [InlineData("0.02", 0.02f)]
    public void TheFixedFrameTime_IsSecondsOrAFraction(string value, float seconds) =>
        Assert.Equal(seconds, CommandLine.Parse(new[] { "--fixed-dt", value }).Options!.FixedDeltaTime);
}
