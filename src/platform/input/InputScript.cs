/*
 * Turns a JSON list of timed input actions into typed steps sorted by time, and refuses a bad
 * script as a whole, with file and line. Load and the public Parse both reach the private Parse,
 * which takes the node tree from JsonSourceParser, checks that the root is a list and has
 * StepReader convert each element. StepReader separates a step's time from its one action, and
 * small typed readers then check each value. They throw through the node at fault, so the message
 * belongs to that place in the script.
 */
using System.Numerics;
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Input;

/// <summary>
/// A parsed input script: a JSON list of timed steps, in the order they fire (by time, then as written).
/// The format is described in docs/authoring/input-scripts.md.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// The accepted action names, also printed in error messages in this order. Each name but "log"
    /// has its own arm in StepReader.Step, and the default arm there handles "log"; a name added
    /// here without an arm would be read as a log step.
    /// </summary>
    private static readonly string[] Actions =
        { "tap", "drag", "pinch", "mouse", "move", "wheel", "key", "press", "axis", "button", "screenshot", "log" };

    /// <summary>
    /// Length of a drag or pinch that gives no "seconds": such a drag at 2.0 ends at 2.5, and
    /// Duration counts that end.
    /// </summary>
    private const double DefaultGestureSeconds = 0.5;

    /// <summary>
    /// Expects steps already sorted by time; the private Parse sees to it.
    /// </summary>
    private InputScript(string file, List<ScriptStep> steps)
    {
        File = file;
        Steps = steps;
    }

    /// <summary>The file name errors and log markers name.</summary>
    public string File { get; }

    /// <summary>
    /// The last step here need not be the last to finish: a drag at 1.0 lasting 3 seconds ends at
    /// 4.0, after a tap at 2.0. Duration therefore takes the maximum end over the steps.
    /// </summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Game time at which the last step has finished (its gesture included).</summary>
    public double Duration => Steps.Count == 0 ? 0 : Steps.Max(s => s.At + s switch
    {
        DragStep d => d.Seconds,
        PinchStep p => p.Seconds,
        _ => 0,
    });

    /// <summary>Reads a script file; a problem in it throws <see cref="ContentException"/> with file and line.</summary>
    public static InputScript Load(string path)
    {
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, 0, "cannot read the input script: " + ex.Message);
        }
        // Runs outside the try, so parse errors keep their own lines. Passing bytes instead of
        // text lets the parser report bad encoding at its line too.
        return Parse(JsonSourceParser.Parse(bytes, path, JsonSyntax.CommentsAndTrailingCommas), path);
    }

    /// <summary>Parses script text; <paramref name="file"/> names it in errors.</summary>
    public static InputScript Parse(string json, string file) =>
        Parse(JsonSourceParser.Parse(json, file, JsonSyntax.CommentsAndTrailingCommas), file);

    private static InputScript Parse(JsonSourceNode root, string file)
    {
        // An empty list passes and gives a script with no steps and a Duration of 0.
        if (root.Kind != JsonSourceKind.Array)
            throw root.Error("an input script is a JSON list of steps: [ {\"at\": 0.5, \"tap\": [100, 200]}, ... ]");
        // Converts in file order, so of several bad steps the first one written is reported.
        var steps = root.Items.Select(StepReader.Step).ToList();
        // Stable: steps at the same time keep the order they were written in.
        var ordered = steps.Select((s, i) => (s, i)).OrderBy(x => x.s.At).ThenBy(x => x.i).Select(x => x.s).ToList();
        return new InputScript(file, ordered);
    }

    private static class StepReader
    {
        public static ScriptStep Step(JsonSourceNode node)
        {
            if (node.Kind != JsonSourceKind.Object) throw node.Error("a step is an object such as {\"at\": 1.5, \"tap\": [100, 200]}");
            // The properties may come in any order, so the loop collects the two nodes and their
            // values are checked after it.
            JsonSourceNode? at = null;
            (string Name, JsonSourceNode Value)? action = null;
            foreach (var (name, value) in node.Members)
            {
                if (name == "at")
                {
                    // The parser keeps repeated keys as separate members, so without this check a
                    // second "at" would silently replace the first.
                    if (at != null) throw value.Error("\"at\" is given twice");
                    at = value;
                }
                else if (Actions.Contains(name))
                {
                    // Catches the same action written twice as well as two different ones.
                    if (action != null) throw value.Error($"a step does one thing: both \"{action.Value.Name}\" and \"{name}\"");
                    action = (name, value);
                }
                else throw value.Error($"unknown step property \"{JsonSourceNode.Shorten(name)}\"; a step has \"at\" and one of {string.Join(", ", Actions)}");
            }
            if (at == null) throw node.Error("the step has no \"at\" (seconds of game time)");
            double time = NonNegative(at, "at");
            if (action == null) throw node.Error($"the step does nothing; give one of {string.Join(", ", Actions)}");
            var (kind, v) = action.Value;
            int line = node.Line;
            // Arguments are evaluated left to right, so in the drag and mouse arms Required
            // confirms that v is an object before Seconds or v.Get looks for an optional member;
            // keep a Required call first. The "at" inside "mouse" is a screen point, unlike the
            // step's own "at", and may be left out. The "log" arm accepts an empty text, which the
            // Text reader would refuse.
            return kind switch
            {
                "tap" => new TapStep(time, line, Point(v, "tap")),
                "drag" => new DragStep(time, line, Point(Required(v, "from", "drag"), "from"), Point(Required(v, "to", "drag"), "to"), Seconds(v)),
                "pinch" => Pinch(time, line, v),
                "mouse" => new MouseStep(time, line, MouseButton(Required(v, "button", "mouse")), Bool(Required(v, "down", "mouse"), "down"), v.Get("at") is { } p ? Point(p, "at") : null),
                "move" => new MoveStep(time, line, Point(v, "move")),
                "wheel" => new WheelStep(time, line, (float)Number(v, "wheel")),
                "key" => new KeyStep(time, line, KeyName(Required(v, "key", "key")), Bool(Required(v, "down", "key"), "down")),
                "press" => new PressStep(time, line, KeyName(v)),
                "axis" => new AxisStep(time, line, Text(Required(v, "name", "axis"), "name"), (float)Number(Required(v, "value", "axis"), "value")),
                "button" => new ButtonStep(time, line, Text(Required(v, "name", "button"), "name"), Bool(Required(v, "down", "button"), "down")),
                "screenshot" => new ScreenshotStep(time, line, Text(v, "screenshot")),
                _ => new LogStep(time, line, v.Kind == JsonSourceKind.String ? v.Text : throw v.Error("\"log\" takes a text")),
            };
        }

        private static PinchStep Pinch(double time, int line, JsonSourceNode v)
        {
            float from = (float)Positive(Required(v, "fromDistance", "pinch"), "fromDistance");
            float to = (float)Positive(Required(v, "toDistance", "pinch"), "toDistance");
            float fromAngle = v.Get("fromAngle") is { } a ? (float)Number(a, "fromAngle") : 0f;
            // Without "toAngle" the pinch does not turn: a "fromAngle" of 30 alone gives 30 at
            // both ends.
            float toAngle = v.Get("toAngle") is { } b ? (float)Number(b, "toAngle") : fromAngle;
            return new PinchStep(time, line, Point(Required(v, "center", "pinch"), "center"), from, to, fromAngle, toAngle, Seconds(v));
        }

        private static JsonSourceNode Required(JsonSourceNode obj, string name, string action)
        {
            // Checked before the lookup, so a drag given as 5 is told that it takes an object, not
            // that "from" is missing.
            if (obj.Kind != JsonSourceKind.Object) throw obj.Error($"\"{action}\" takes an object; see the input script format");
            return obj.Get(name) ?? throw obj.Error($"\"{action}\" needs \"{name}\"");
        }

        private static double Seconds(JsonSourceNode obj) =>
            obj.Get("seconds") is { } s ? NonNegative(s, "seconds") : DefaultGestureSeconds;

        private static ScriptPoint Point(JsonSourceNode v, string what)
        {
            // A point carries either a name or a position: with a name the position stays at its
            // default, and for [100, 200] the name is null.
            if (v.Kind == JsonSourceKind.String && !string.IsNullOrWhiteSpace(v.Text)) return new ScriptPoint(default, v.Text);
            if (v.Kind == JsonSourceKind.Array && v.Items.Count == 2 && v.Items.All(i => i.Kind == JsonSourceKind.Number && double.IsFinite(i.Number)))
                return new ScriptPoint(new Vector2((float)v.Items[0].Number, (float)v.Items[1].Number), null);
            throw v.Error($"\"{what}\" is a screen point [x, y] in pixels or the name of a user-interface element");
        }

        /// <summary>
        /// The finite check keeps infinity, which an oversized number can turn into, out of times
        /// and coordinates.
        /// </summary>
        private static double Number(JsonSourceNode v, string what) =>
            v.Kind == JsonSourceKind.Number && double.IsFinite(v.Number) ? v.Number : throw v.Error($"\"{what}\" takes a number");

        /// <summary>
        /// Number runs first, so a value of the wrong type is reported as such and not as negative.
        /// Zero is accepted.
        /// </summary>
        private static double NonNegative(JsonSourceNode v, string what) =>
            Number(v, what) is var n && n >= 0 ? n : throw v.Error($"\"{what}\" cannot be negative");

        /// <summary>
        /// Zero is refused here, unlike in NonNegative; the pinch distances depend on that.
        /// </summary>
        private static double Positive(JsonSourceNode v, string what) =>
            Number(v, what) is var n && n > 0 ? n : throw v.Error($"\"{what}\" must be more than 0");

        private static bool Bool(JsonSourceNode v, string what) =>
            v.Kind == JsonSourceKind.Bool ? v.Bool : throw v.Error($"\"{what}\" takes true or false");

        private static string Text(JsonSourceNode v, string what) =>
            v.Kind == JsonSourceKind.String && !string.IsNullOrWhiteSpace(v.Text) ? v.Text : throw v.Error($"\"{what}\" takes a non-empty text");

        /// <summary>
        /// The value is matched against whole constants, so 1.5 is refused and the cast loses
        /// nothing. The range agrees with ButtonEdges, which ignores other button numbers without
        /// an error.
        /// </summary>
        private static int MouseButton(JsonSourceNode v) =>
            v.Kind == JsonSourceKind.Number && v.Number is 0 or 1 or 2 ? (int)v.Number : throw v.Error("\"button\" is 0 (left), 1 (right) or 2 (middle)");

        // One key per name: the text must be exactly one key's name (any case), never a list of names or a number.
        private static Key KeyName(JsonSourceNode v)
        {
            // Compares with the names one by one because Enum.Parse on the raw text would also
            // accept a number or a comma-separated list. "uparrow" matches UpArrow, and the enum's
            // own spelling is what gets parsed.
            if (v.Kind == JsonSourceKind.String)
                foreach (var name in Enum.GetNames<Key>())
                    if (name != nameof(Key.None) && string.Equals(name, v.Text, StringComparison.OrdinalIgnoreCase))
                        return Enum.Parse<Key>(name);
            // Shortened so that a huge text does not fill the message; a value that is not a
            // string is just called "value".
            var shown = v.Kind == JsonSourceKind.String ? $"\"{JsonSourceNode.Shorten(v.Text)}\"" : "value";
            throw v.Error($"unknown key {shown}; a step names one key, as UpArrow, LeftAlt, Space, A, Alpha1, F1");
        }
    }
}
