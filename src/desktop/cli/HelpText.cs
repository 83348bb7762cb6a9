/*
 * Holds the command-line help as one compile-time constant, with no logic and no state, so it can
 * be read before any engine, window or content package exists. Nothing here is derived from the
 * option parsing or the commands: the wording restates by hand what Options, the hosts and the
 * commands do. A changed default, option or exit status therefore needs a matching edit here,
 * since the compiler cannot notice a difference. Being a const, the text is copied into any other
 * assembly that uses it, which must be rebuilt to pick up a change.
 */
namespace SiteTour.Desktop.Cli;

/// <summary>The text printed by --help.</summary>
public static class HelpText
{
    /// <summary>
    /// A raw string literal: the whitespace before the closing quotes is cut from the start of each
    /// line, so moving those quotes shifts the whole text, and a non-blank line indented less than
    /// them does not compile. The line breaks next to the opening and closing quotes are not part
    /// of the value, so it ends without a newline. It is not interpolated, so numbers are typed in:
    /// 1280x720 repeats Options.DefaultWidth and DefaultHeight, and the headless 1/60 repeats
    /// HeadlessFrameTime. Descriptions line up by spaces alone, so keep tabs out and continue a
    /// long description under its column.
    /// </summary>
    public const string Text = """
        SiteTour: guided tours of heritage sites.

        usage: sitetour [options]
               sitetour validate [DIR]
               sitetour validate --content DIR
               sitetour inspect MODEL
               sitetour import SCAN [--out DIR] [--units U] [--up y|z] [--texture-size N]
               sitetour new MODEL [DIR] [--unit U]
               sitetour report [--db FILE | --server ADDRESS] [--since DATE] [--html OUT]
               sitetour pin DIGITS

        options:
          --content DIR      the content package (default: the demo package)
          --scene N          start at build index N (default 0)
          --size WxH         window size in pixels (default 1280x720; at most the display)
          --fullscreen       start full screen (F11 toggles)
          --headless         no window: the real engine with a null renderer
          --frames N         run N frames, then exit
          --fixed-dt S       a fixed frame time in seconds, e.g. 0.02 or 1/144
                             (headless default 1/60)
          --input FILE       replay an input script
          --log FILE         write the engine log to FILE (rotated at 10 MB, three files kept)
          --log-level LEVEL  trace (what every behaviour does), info (default: engine
                             notices), warning or error; else SITETOUR_LOG_LEVEL
          --screenshot FILE  after the run (or at --frames), save the window as PNG
          --panorama-at X,Y,Z  with --screenshot: save instead a 4096x2048 equirectangular
                             picture of the scene all about that point
          --antialias MODE   auto (default: multisampling on hardware GL, the edge
                             filter on software GL while it holds 60 fps), msaa,
                             edge or off
          --shadows MODE     auto (default: on), on or off
          --language ID      start in the language with this identifier or code (1, de)
          --author           start in author mode: fly the camera, P prints its pose (F2 toggles);
                             with --watch, keys write the tour file (N add, R replace,
                             Delete remove, Ctrl+Z undo)
          --watch            reload the scene when a file of the package changes
          --show-fps         show frames a second and the work time per frame
          --kiosk            kiosk mode: borderless over the whole display, no close,
                             the operator leaves with a gesture and the PIN
          --no-statistics    record no visitor statistics this run
          --statistics-db FILE  the statistics database (default: the user's data
                             folder, sitetour/statistics.db)
          --help             show this text

        validate [DIR]       check a content package (default: the demo package) and
                             list every problem as file:line: message; exit 1 if any
        new MODEL [DIR]      make a tour package round a glTF model in DIR (default: named
                             after the model): a home scene, a 4-stop guided tour, a rail
                             tour, English and German texts; --unit m|cm|mm|in|ft|METRES
                             gives the model's unit (default: guessed from its size)
        report               summarise the visitor statistics (--db FILE, default the
                             user's own; --server a fleet's PostgreSQL); --since
                             YYYY-MM-DD; --html OUT also writes a page with charts
        pin DIGITS           print the hashed operator PIN for the settings file
        inspect MODEL        list a glTF file's nodes with their positions and bounds in
                             engine space (z mirrored from the file), or a .scan model's
                             bounds and levels; exit 1 if unreadable
        import SCAN          turn a scan (.ply, .obj with its .mtl, .glb, .gltf) into a
                             multiresolution model SCAN.scan in DIR (default: beside it);
                             --units m|cm|mm|km|in|ft (default m) and --up y|z (default y)
                             state what the file does not; --texture-size N caps the
                             stored texture's longest side (default 4096 pixels); exit 1
                             if unreadable

        exit status:
          0  the run ended; validate found nothing
          1  validate found problems; the screenshot could not be written; nothing could be
             shown (no scene could be loaded, or the same engine failure for 10 seconds);
             report: no database, or it cannot be read
          2  bad usage, no display, no content package, an unreadable input script or an
             unwritable log file; a wrong settings file (sitetour-settings.json)
          3  kiosk mode: no frame for 10 seconds (the program hung)
        """;
}
