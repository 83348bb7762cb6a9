/*
 * Turns the argument list into an Options record or a one-line error, exactly one of the two being
 * null. The first word picks the path: inspect, pin, import, new and report are parsed on their
 * own, while validate and plain runs share one loop that copies the record for each option and
 * then checks which options fit together. Helpers called from that loop report bad values by
 * throwing CommandLineException, which Parse turns into the error. The log level may still be null
 * after Parse, so WithLogLevel has to follow before it is used.
 */
using System.Globalization;
using SiteTour.Backend.Rendering;
using SiteTour.Platform.Core;
using SiteTour.Platform.Scan.Import;

namespace SiteTour.Desktop.Cli;

/// <summary>Parses the executable's arguments. Errors are one line, without the program prefix.</summary>
public static class CommandLine
{
    /// <summary>The parsed options, or null with a one-line error.</summary>
    public static (Options? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        int i = 0;
        if (args.Count > 0 && args[0] == "inspect")
        {
            if (args.Count == 2 && !args[1].StartsWith("--", StringComparison.Ordinal)) return (o with { InspectModel = args[1] }, null);
            return (null, "inspect takes one glTF file or multiresolution model: sitetour inspect MODEL (see --help)");
        }
        if (args.Count > 0 && args[0] == "import") return ParseImport(args);
        if (args.Count > 0 && args[0] == "new") return ParseNew(args);
        if (args.Count > 0 && args[0] == "report") return ParseReport(args);
        if (args.Count > 0 && args[0] == "pin")
        {
            // The PIN stays text, so leading zeros count: 0042 is a valid PIN of four digits.
            if (args.Count == 2 && args[1].Length is >= 4 and <= 12 && args[1].All(char.IsAsciiDigit)) return (o with { HashPin = args[1] }, null);
            return (null, "pin takes the operator PIN, 4 to 12 digits: sitetour pin 4711 (see --help)");
        }
        if (args.Count > 0 && args[0] == "validate")
        {
            // Unlike the other commands, validate goes on into the common loop. i skips the words
            // already used: in "validate demo --log run.txt" the loop starts at index 2, and a
            // later --content would replace the folder.
            o = o with { Validate = true };
            i = 1;
            if (args.Count > 1 && !args[1].StartsWith("--", StringComparison.Ordinal))
            {
                o = o with { ContentDir = args[1] };
                i = 2;
            }
        }
        for (; i < args.Count; i++)
        {
            var arg = args[i];
            // Shares i with the loop: for "--frames 10" at index 3 it returns args[4] and leaves i
            // at 4, and the loop's own step moves on to 5. Call it once per option, or it takes
            // the next argument too.
            string Value()
            {
                // Only a double dash marks a missing value, so "--language -1" still reaches its
                // parser with -1.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"option '{arg}' needs a value");
                return args[++i];
            }
            try
            {
                // Each arm yields a changed copy, so an option given twice keeps its last value.
                // The bare words report and validate need their arms ahead of the catch-alls,
                // which would otherwise call them unexpected arguments.
                o = arg switch
                {
                    "--help" or "-h" => o with { Help = true },
                    "--content" => o with { ContentDir = Value() },
                    "--scene" => o with { Scene = SceneIndex(arg, Value()) },
                    "--size" => WithSize(o, arg, Value()),
                    "--fullscreen" => o with { Fullscreen = true },
                    "--headless" => o with { Headless = true },
                    "--frames" => o with { Frames = PositiveInt(arg, Value()) },
                    "--fixed-dt" => o with { FixedDeltaTime = PositiveSeconds(arg, Value()) },
                    "--input" => o with { InputScript = Value() },
                    "--log" => o with { LogFile = Value() },
                    "--log-level" => o with { LogLevel = Choice(arg, Value(), LogLevelNames) },
                    "--screenshot" => o with { Screenshot = Value() },
                    "--panorama-at" => o with { PanoramaAt = Point(arg, Value()) },
                    "--antialias" => o with { Picture = o.Picture with { AntiAliasing = Choice(arg, Value(), AntiAliasingNames) } },
                    "--shadows" => o with { Picture = o.Picture with { Shadows = Choice(arg, Value(), ShadowNames) } },
                    "--language" => WithLanguage(o, arg, Value()),
                    "--author" => o with { Author = true },
                    "--watch" => o with { Watch = true },
                    "--show-fps" => o with { ShowFps = true },
                    "--kiosk" => o with { Kiosk = true },
                    "--no-statistics" => o with { NoStatistics = true },
                    "--statistics-db" => o with { StatisticsDatabase = Value() },
                    "report" => throw new CommandLineException("'report' must come first: sitetour report [--db FILE] [--since DATE] [--html OUT]"),
                    "validate" => throw new CommandLineException("'validate' must come first: sitetour validate [DIR]"),
                    _ when arg.StartsWith('-') => throw new CommandLineException($"unknown option '{arg}'"),
                    _ => throw new CommandLineException($"unexpected argument '{arg}'"),
                };
            }
            catch (CommandLineException ex)
            {
                return (null, ex.Message + " (see --help)");
            }
        }
        // Help returns before the combination checks, so "--help --kiosk --headless" still shows
        // it. An unreadable argument anywhere in the list has already ended in an error by now.
        if (o.Help) return (o, null);
        if (o.Validate && (o.Headless || o.Frames.HasValue || o.Screenshot != null || o.InputScript != null || o.Fullscreen || o.Author || o.Watch))
            return (null, "validate takes only a content folder (see --help)");
        // Headless runs draw nothing, so there is no picture to save: refuse rather than write nothing.
        if (o.Screenshot != null && !o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return (null, $"--screenshot wants a file ending in .png, not '{o.Screenshot}'");
        // As the next check refuses --screenshot in a headless run, this one ties --panorama-at to
        // a window as well.
        if (o.PanoramaAt != null && o.Screenshot == null)
            return (null, "--panorama-at needs --screenshot FILE.png to save the picture to");
        if (o.Headless && o.Screenshot != null)
            return (null, "--screenshot needs a window; it cannot be used with --headless");
        // Only the first clash is named, in the order headless, watch, author: --kiosk with both
        // --watch and --author mentions just --watch.
        if (o.Kiosk && (o.Headless || o.Watch || o.Author))
            return (null, $"--kiosk cannot be used with {(o.Headless ? "--headless" : o.Watch ? "--watch" : "--author")}");
        if (o.Headless && (o.Watch || o.Author || o.ShowFps))
            return (null, $"{(o.Watch ? "--watch" : o.Author ? "--author" : "--show-fps")} needs a window; it cannot be used with --headless");
        return (o, null);
    }

    /// <summary>import SCAN [--out DIR] [--units U] [--up y|z] [--texture-size N]</summary>
    private static (Options?, string?) ParseImport(IReadOnlyList<string> args)
    {
        const string usage = "import takes one scan file: sitetour import SCAN [--out DIR] [--units m|cm|mm|km|in|ft] [--up y|z] [--texture-size N] (see --help)";
        if (args.Count < 2 || args[1].StartsWith("--", StringComparison.Ordinal)) return (null, usage);
        var o = new Options { ImportScan = args[1] };
        var import = new ImportOptions();
        for (int i = 2; i < args.Count; i++)
        {
            // After the scan file, arguments come strictly in pairs of option and value. Once the
            // value is taken, i points at it and the option's name is args[i - 1].
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return (null, usage);
            string value = args[++i];
            try
            {
                switch (args[i - 1])
                {
                    case "--out": o = o with { ImportOut = value }; break;
                    // UnitStated records that the user gave the unit, which the number alone could
                    // not show if it equalled the default; UpStated does the same for the axis.
                    case "--units": import = import with { MetresPerUnit = ImportOptions.ParseUnit(value), UnitStated = true }; break;
                    case "--up": import = import with { Up = ImportOptions.ParseUp(value), UpStated = true }; break;
                    case "--texture-size": import = import with { MaxTextureSide = ImportOptions.ParseTextureSide(value) }; break;
                    default: return (null, $"unknown option '{args[i - 1]}' for import; " + usage);
                }
            }
            catch (SiteTour.Platform.Formats.ContentException ex)
            {
                // Only a ContentException from the value parsers becomes an error line; other
                // exceptions leave Parse.
                return (null, $"{ex.File} {value}: {ex.Message}");
            }
        }
        return (o with { Import = import }, null);
    }

    private static (Options?, string?) ParseReport(IReadOnlyList<string> args)
    {
        var report = new ReportOptions();
        for (int i = 1; i < args.Count; i++)
        {
            string arg = args[i];
            // An argument with no value after it gets one of two messages: "report --db" needs a
            // value, while "report sales" has an unexpected argument.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return (null, arg.StartsWith("--", StringComparison.Ordinal) ? $"option '{arg}' needs a value (see --help)" : $"unexpected argument '{arg}' (see --help)");
            string value = args[++i];
            switch (arg)
            {
                case "--db": report = report with { Database = value }; break;
                case "--server": report = report with { Server = value }; break;
                case "--html": report = report with { Html = value }; break;
                case "--since":
                    // The exact pattern with the invariant culture makes the result independent of
                    // the system's language. A month or day of one digit, or a day the calendar
                    // lacks, is refused.
                    if (!DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var since))
                        return (null, $"--since wants a date as YYYY-MM-DD, not '{value}' (see --help)");
                    report = report with { Since = since };
                    break;
                default: return (null, $"report takes --db FILE, --server ADDRESS, --since DATE and --html OUT, not '{arg}' (see --help)");
            }
        }
        // Giving neither source is allowed; both fields then stay null for the report command.
        if (report.Database != null && report.Server != null) return (null, "report reads either --db FILE or --server ADDRESS, not both (see --help)");
        return (new Options { Report = report }, null);
    }

    private const string NewUsage = "sitetour new MODEL [DIR] [--unit m|cm|mm|in|ft|METRES]";

    /// <summary>new MODEL [DIR] [--unit U]: the model, the folder to make and the model's unit.</summary>
    private static (Options?, string?) ParseNew(IReadOnlyList<string> args)
    {
        var o = new Options();
        var positional = new List<string>();
        for (int i = 1; i < args.Count; i++)
        {
            // --unit may stand before, between or after the positional words, since those are
            // gathered in a list and counted only at the end.
            if (args[i] == "--unit")
            {
                if (i + 1 >= args.Count) return (null, $"--unit needs a value: {NewUsage}");
                var unit = args[++i];
                // A unit is a known name or a number of metres that is positive and finite: 0.5
                // passes, while 0, -1, NaN and Infinity do not. The number is parsed only as a
                // check; the text itself goes into NewUnit.
                bool known = SiteTour.Platform.Content.ContentPackage.Units.ContainsKey(unit)
                             || (float.TryParse(unit, NumberStyles.Float, CultureInfo.InvariantCulture, out var metres) && metres > 0f && float.IsFinite(metres));
                if (!known) return (null, $"--unit wants m, cm, mm, in, ft or the metres one unit stands for, not '{unit}'");
                o = o with { NewUnit = unit };
            }
            else if (args[i] is "--help" or "-h") return (o with { Help = true }, null);
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) return (null, $"new takes only --unit: {NewUsage}");
            else positional.Add(args[i]);
        }
        if (positional.Count is < 1 or > 2) return (null, $"new takes a model and an optional folder: {NewUsage}");
        // Position alone tells the two apart: the model is first, the folder second, and null
        // means that no folder was given.
        return (o with { NewModel = positional[0], NewFolder = positional.Count == 2 ? positional[1] : null }, null);
    }

    private static System.Numerics.Vector3 Point(string arg, string value)
    {
        // The comma separates coordinates and the decimal sign is a point, so "1.5,0,2" is read as
        // three numbers while "1,5,0,2" gives four parts and is refused.
        var parts = value.Split(',');
        var v = new float[3];
        // The loop indexes three parts, so the count must be checked before it. The loop then also
        // rejects NaN and Infinity, which parse as floats.
        if (parts.Length != 3) throw new CommandLineException($"{arg} wants a point X,Y,Z, not '{value}'");
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                throw new CommandLineException($"{arg} wants a point X,Y,Z, not '{value}'");
        return new System.Numerics.Vector3(v[0], v[1], v[2]);
    }

    private static Options WithSize(Options o, string arg, string value)
    {
        // "1280x720" splits into 1280 and 720. NumberStyles.None admits digits only, so signs,
        // spaces and the empty part of "x720" fail, and all failures end in the one message below.
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return o with { Width = w, Height = h };
        throw new CommandLineException($"option '{arg}' wants WIDTHxHEIGHT in pixels (64 to 16384), e.g. 1280x720, not '{value}'");
    }

    private static readonly (string Name, AntiAliasing Value)[] AntiAliasingNames =
        { ("auto", AntiAliasing.Auto), ("msaa", AntiAliasing.Multisample), ("edge", AntiAliasing.EdgeFilter), ("off", AntiAliasing.Off) };

    /// <summary>The environment variable that sets the log level when --log-level is not given.</summary>
    public const string LogLevelVariable = "SITETOUR_LOG_LEVEL";

    /// <summary>
    /// The option and the environment variable both read this table, and the error messages list
    /// its names in this order, so a level added here is accepted and shown in both places.
    /// </summary>
    private static readonly (string Name, LogLevel Value)[] LogLevelNames =
        { ("trace", LogLevel.Trace), ("info", LogLevel.Info), ("warning", LogLevel.Warning), ("error", LogLevel.Error) };

    /// <summary>The options with the log level settled: the option wins over the environment's, info when neither is given.</summary>
    public static (Options? Options, string? Error) WithLogLevel(Options o, string? environmentValue)
    {
        if (o.LogLevel != null) return (o, null);
        // An empty variable counts as not set. Any other text must match a name exactly, including
        // case, so "Info" is an error and not a silent fall back to the default.
        if (string.IsNullOrEmpty(environmentValue)) return (o with { LogLevel = LogLevel.Info }, null);
        foreach (var (name, level) in LogLevelNames)
            if (name == environmentValue) return (o with { LogLevel = level }, null);
        return (null, $"{LogLevelVariable} wants one of {string.Join(", ", LogLevelNames.Select(n => n.Name))}, not '{environmentValue}'");
    }

    private static readonly (string Name, FeatureSwitch Value)[] ShadowNames =
        { ("auto", FeatureSwitch.Auto), ("on", FeatureSwitch.On), ("off", FeatureSwitch.Off) };

    /// <summary>
    /// Finds the value whose name equals the text exactly, case included. The message is built from
    /// the same table, so a new entry needs no other change here.
    /// </summary>
    private static T Choice<T>(string arg, string value, (string Name, T Value)[] names)
    {
        foreach (var (name, v) in names)
            if (name == value) return v;
        throw new CommandLineException($"option '{arg}' wants one of {string.Join(", ", names.Select(n => n.Name))}, not '{value}'");
    }

    // A whole number too large for an index is still a whole number: say what is wrong with it.
    private static int SceneIndex(string arg, string value)
    {
        // The digit test comes first to separate two errors: "-1" or "two" is not a whole number
        // from 0, whereas 2147483648 is one but overflows int and is reported as a scene that does
        // not exist. Whether a number that fits names a scene is not checked here.
        if (value.Length == 0 || !value.All(char.IsAsciiDigit))
            throw new CommandLineException($"option '{arg}' wants a whole number from 0, not '{value}'");
        return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new CommandLineException($"--scene {value}: the build list has no scene {value}");
    }

    /// <summary>A language identifier (a whole number) or a language code such as "de" or "en-GB".</summary>
    private static Options WithLanguage(Options o, string arg, string value)
    {
        // The number is tried first, and each form clears the other, so the last --language wins:
        // "--language de --language 2" leaves only the identifier 2.
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            return o with { Language = id, LanguageCode = null };
        // The length test must precede value[0], which would throw on an empty value. "en-GB"
        // passes; "en_GB" and "-de" do not.
        bool code = value.Length is > 0 and <= 32 && char.IsAsciiLetter(value[0]) && value.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
        return code ? o with { Language = null, LanguageCode = value }
            : throw new CommandLineException($"option '{arg}' wants a language identifier or code (such as 1 or de), not '{value}'");
    }

    private static int SignedInt(string arg, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new CommandLineException($"option '{arg}' wants a whole number, not '{value}'");

    /// <summary>
    /// NumberStyles.None rules out any sign, so "+5" fails like "-5"; 0 parses but is refused by n
    /// &gt; 0, and a number beyond int fails to parse.
    /// </summary>
    private static int PositiveInt(string arg, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new CommandLineException($"option '{arg}' wants a whole number from 1, not '{value}'");

    /// <summary>Seconds as a number (0.0166667) or a fraction (1/60, which is exactly the engine's 1/60 s).</summary>
    private static float PositiveSeconds(string arg, string value)
    {
        var parts = value.Split('/');
        // NaN stands for text that could not be read: it fails every comparison below, so bad text
        // and bad ranges share one error.
        double s = double.NaN;
        if (parts.Length is 1 or 2 && parts.All(p => double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
            s = parts.Length == 1 ? Number(parts[0]) : Number(parts[0]) / Number(parts[1]);
        // "1/60" gives about 0.0166667 and passes, as does 1 itself. "1/0" gives infinity and
        // "0/0" gives NaN, so a zero divisor needs no test of its own.
        return s > 0 && s <= 1
            ? (float)s
            : throw new CommandLineException($"option '{arg}' wants seconds above 0 and at most 1, e.g. 0.0166667 or 1/60, not '{value}'");
    }

    /// <summary>
    /// Call it only on text that TryParse accepted with the same style and culture; otherwise it
    /// throws a FormatException, which Parse does not catch.
    /// </summary>
    private static double Number(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Caught only around the option switch in Parse, which appends "(see --help)", so messages
    /// leave that out. A helper that throws it would need its own catch if called from the import,
    /// new or report parser or from WithLogLevel.
    /// </summary>
    private sealed class CommandLineException(string message) : Exception(message);
}
