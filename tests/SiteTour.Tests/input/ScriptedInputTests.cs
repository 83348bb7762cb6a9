/*
 * Checks that a JSON input script is parsed into timed steps and played into the engine as a hand
 * would do it, and that mistakes in a script are reported with file and line. InputScript.Parse
 * gives the steps, a ScriptedInput made from them is set as the engine's input source, and each
 * RunFrame moves the script on by 1/60 s. Most playback tests go through Play, which lists what
 * the input model showed, keyed by frame number. A step at time t is expected in frame t * 60, and
 * one at 0 in frame 1.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Input;

namespace SiteTour.Tests.Input;

public class ScriptedInputTests
{
    /// <summary>
    /// Only a label for error messages; Parse gets the text itself, so no such file has to exist.
    /// </summary>
    private const string File = "tour.input.json";

    /// <summary>Plays a script at 1/60 s frames and writes, per frame, what the input model shows.</summary>
    private static (List<string> Frames, Engine Engine, ScriptedInput Player) Play(string json, int frames, Func<string, Vector2?>? locate = null)
    {
        var engine = new Engine(new EngineLog(capture: true));
        var player = new ScriptedInput(InputScript.Parse(json, File), engine.Log, locate);
        engine.Input.Source = player;
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame(1f / 60f);
            var input = engine.Input;
            // Rounding to whole pixels hides small float errors, and the cast to int also turns a
            // rounded -0 into 0, which would otherwise print as "-0".
            var parts = input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{(int)MathF.Round(t.Position.X)},{(int)MathF.Round(t.Position.Y)}").ToList();
            if (input.GetKeyDown(Key.UpArrow)) parts.Add("UpArrow down");
            if (input.GetKeyUp(Key.UpArrow)) parts.Add("UpArrow up");
            if (input.GetAxis("Mouse ScrollWheel") != 0) parts.Add($"wheel {input.GetAxis("Mouse ScrollWheel"):0.0}");
            if (input.Virtual.GetButtonDown("Jump")) parts.Add("Jump down");
            // Frames that show nothing are left out, so the frame number in front is what proves
            // the timing.
            if (parts.Count > 0) seen.Add($"{engine.Time.FrameCount}: {string.Join(" ", parts)}");
        }
        return (seen, engine, player);
    }

    [Fact]
    public void StepsFireInTheFrameTheirTimeIsReachedAndFinishAsAHandWould()
    {
        // The comment line and the trailing comma are part of the test: the parser has to accept
        // both.
        const string script = """
            [
              // frame 6 is t = 0.1 s
              {"at": 0.1, "tap": [100, 200]},
              {"at": 0.3, "drag": {"from": [0, 0], "to": [60, 30], "seconds": 0.1}},
              {"at": 0.5, "press": "UpArrow"},
              {"at": 0.5, "log": "marker"},
              {"at": 0.55, "wheel": 2},
              {"at": 0.6, "button": {"name": "Jump", "down": true}},
              {"at": 0.6, "axis": {"name": "Horizontal", "value": -1}},
            ]
            """;
        var (frames, engine, player) = Play(script, 40);
        using var _ = engine;
        // The drag starts in frame 18 (0.3 * 60) and lasts 0.1 s, or 6 frames, so each frame moves
        // it by 60 / 6 = 10 and 30 / 6 = 5. The lift comes one frame after the last move, and a
        // tap or a key press is likewise released one frame after it starts.
        Assert.Equal(new[]
        {
            "6: 0:Began@100,200",
            "7: 0:Ended@100,200",
            "18: 0:Began@0,0",
            "19: 0:Moved@10,5", "20: 0:Moved@20,10", "21: 0:Moved@30,15", "22: 0:Moved@40,20", "23: 0:Moved@50,25", "24: 0:Moved@60,30",
            "25: 0:Ended@60,30",
            "30: UpArrow down",
            "31: UpArrow up",
            "33: wheel 0.2",
            "36: Jump down",
        }, frames);
        // The axis was set in frame 36 and still holds after the last frame, 40.
        Assert.Equal(-1f, engine.Input.GetAxis("Horizontal"));
        Assert.Contains("marker", engine.Log.Lines);
        Assert.True(player.Finished);
    }

    /// <summary>
    /// The distance goes from 100 to 200 over 0.05 s, which is 3 frames, so each finger's distance
    /// from the centre goes 50, 66.7, 83.3, 100. For the left finger that gives x = 350, 333, 317
    /// and 300 after rounding.
    /// </summary>
    [Fact]
    public void APinchMovesTwoRealFingersApartAndLiftsThem()
    {
        const string script = """[{"at": 0, "pinch": {"center": [400, 300], "fromDistance": 100, "toDistance": 200, "seconds": 0.05}}]""";
        var (frames, engine, _) = Play(script, 6);
        using var __ = engine;
        Assert.Equal(new[]
        {
            "1: 0:Began@350,300 1:Began@450,300",
            "2: 0:Moved@333,300 1:Moved@467,300",
            "3: 0:Moved@317,300 1:Moved@483,300",
            "4: 0:Moved@300,300 1:Moved@500,300",
            "5: 0:Ended@300,300 1:Ended@500,300",
        }, frames);
    }

    [Fact]
    public void ATwistTurnsTheFingersAboutTheCentre()
    {
        // With zero seconds there are no frames in between: the second frame already shows the end
        // angle. At 90 degrees finger 1 lies at (0, 50), 50 being half the distance, and finger 0
        // lies opposite it.
        const string script = """[{"at": 0, "pinch": {"center": [0, 0], "fromDistance": 100, "toDistance": 100, "fromAngle": 0, "toAngle": 90, "seconds": 0}}]""";
        var (frames, engine, _) = Play(script, 3);
        using var __ = engine;
        Assert.Equal("2: 0:Moved@0,-50 1:Moved@0,50", frames[1]);
    }

    [Fact]
    public void NamedElementsAreFoundWhenTheStepFiresAndMissingOnesAreLogged()
    {
        const string script = """
            [
              {"at": 0, "tap": "OK"},
              {"at": 0.1, "tap": "Nowhere"}
            ]
            """;
        var (frames, engine, _) = Play(script, 10, name => name == "OK" ? new Vector2(50, 60) : null);
        using var __ = engine;
        Assert.Equal(new[] { "1: 0:Began@50,60", "2: 0:Ended@50,60" }, frames);
        Assert.Contains($"error: {File}:3: tap skipped, no user-interface element \"Nowhere\" on screen", engine.Log.Lines);
    }

    [Fact]
    public void ScreenshotStepsReachWhoeverTakesThem()
    {
        var engine = new Engine(new EngineLog(capture: true));
        using var _ = engine;
        var player = new ScriptedInput(InputScript.Parse("""[{"at": 0.05, "screenshot": "a.png"}, {"at": 0.1, "screenshot": "b.png"}]""", File), engine.Log);
        var taken = new List<string>();
        engine.Input.Source = player;
        // The first screenshot falls due in frame 3 (0.05 * 60). Nobody has subscribed yet, so it
        // ends as a warning in the log.
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("warning: ") && l.Contains("a.png"));
        // Subscribing only now means that the handler gets the second request alone, in frame 6;
        // the first is not sent again.
        player.ScreenshotRequested += file => taken.Add($"{engine.Time.FrameCount} {file}");
        for (int i = 0; i < 4; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(new[] { "6 b.png" }, taken);
    }

    /// <summary>
    /// Button 1 makes no touch, unlike button 0, so the touch list stays empty while the button
    /// edge shows. The key name is written in lower case and is still found.
    /// </summary>
    [Fact]
    public void MouseKeyAndMoveStepsDriveTheirDevices()
    {
        const string script = """
            [
              {"at": 0, "mouse": {"button": 1, "down": true, "at": [5, 6]}},
              {"at": 0, "key": {"key": "leftalt", "down": true}},
              {"at": 0.05, "move": [15, 6]},
              {"at": 0.05, "mouse": {"button": 1, "down": false}}
            ]
            """;
        var engine = new Engine(new EngineLog(capture: true));
        using var _ = engine;
        engine.Input.Source = new ScriptedInput(InputScript.Parse(script, File), engine.Log);
        engine.RunFrame(1f / 60f);
        Assert.True(engine.Input.GetMouseButtonDown(1));
        Assert.True(engine.Input.GetKey(Key.LeftAlt));
        Assert.Equal(new Vector2(5, 6), engine.Input.MousePosition);
        Assert.Empty(engine.Input.Touches);
        // Nothing is due in frame 2; frame 3 reaches 0.05 s, where the move and the release happen
        // together.
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);
        Assert.True(engine.Input.GetMouseButtonUp(1));
        // The move from x = 5 to 15 is 10 px, times 0.1.
        Assert.Equal(1f, engine.Input.GetAxis("Mouse X"), 4);
    }

    [Theory]
    [InlineData("{}", 1, "a JSON list of steps")]
    [InlineData("[\n  {\"at\": 1, \"tap\": [1, 2]}\n  {\"at\": 2, \"tap\": [1, 2]}\n]", 3, "invalid JSON")]
    [InlineData("[\n  {\"at\": 1, \"tap\": [1, 2]},\n  {\"at\": -1, \"tap\": [1, 2]}\n]", 3, "\"at\" cannot be negative")]
    [InlineData("[\n  {\"tap\": [1, 2]}\n]", 2, "no \"at\"")]
    [InlineData("[\n  {\"at\": 0,\n   \"tapp\": [1, 2]}\n]", 3, "unknown step property \"tapp\"")]
    [InlineData("[{\"at\": 0, \"tap\": [1, 2], \"wheel\": 1}]", 1, "both \"tap\" and \"wheel\"")]
    [InlineData("[{\"at\": 0}]", 1, "does nothing")]
    [InlineData("[\n{\"at\": 0,\n \"tap\": [1]}]", 3, "screen point")]
    [InlineData("[\n{\"at\": 0, \"press\": \"Upp\"}]", 2, "unknown key \"Upp\"")]
    [InlineData("[\n{\"at\": 0, \"press\": \"5\"}]", 2, "unknown key")]
    [InlineData("[\n{\"at\": 0, \"press\": \"A,B\"}]", 2, "unknown key \"A,B\"; a step names one key")]
    [InlineData("[\n{\"at\": 0,\n \"key\": {\"key\": \"Escape, F12\", \"down\": true}}]", 3, "unknown key \"Escape, F12\"")]
    [InlineData("[\n{\"at\": 0, \"press\": \" Space\"}]", 2, "unknown key")]
    [InlineData("[\n{\"at\": 0, \"drag\": {\"from\": [0, 0]}}]", 2, "\"drag\" needs \"to\"")]
    [InlineData("[\n{\"at\": 0, \"pinch\": {\"center\": [0, 0],\n  \"fromDistance\": 0, \"toDistance\": 5}}]", 3, "\"fromDistance\" must be more than 0")]
    [InlineData("[\n{\"at\": 0, \"mouse\": {\"button\": 3, \"down\": true}}]", 2, "\"button\" is 0")]
    [InlineData("[\n{\"at\": 0, \"key\": {\"key\": \"A\", \"down\": \"yes\"}}]", 2, "\"down\" takes true or false")]
    [InlineData("", 1, "")]
    public void ErrorsNameTheFileAndLine(string json, int line, string fragment)
    {
        var ex = Assert.Throws<ContentException>(() => InputScript.Parse(json, File));
        Assert.Equal(File, ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(fragment, ex.Message);
        Assert.StartsWith($"{File}:{line}: ", ex.Report);
    }

    [Fact]
    public void StepsAtTheSameTimeKeepTheirWrittenOrderAndTheDurationCoversGestures()
    {
        // The steps are ordered by time, so the drag at 1 comes first, and the two at 2 keep their
        // written order, b before c. The name "Handle" needs no screen here, since names are
        // looked up only when a step fires.
        var script = InputScript.Parse("""
            [
              {"at": 2, "log": "b"},
              {"at": 1, "drag": {"from": [0, 0], "to": "Handle", "seconds": 1.5}},
              {"at": 2, "log": "c"}
            ]
            """, File);
        Assert.Equal(new[] { "DragStep", "LogStep", "LogStep" }, script.Steps.Select(s => s.GetType().Name));
        Assert.Equal(new[] { "b", "c" }, script.Steps.OfType<LogStep>().Select(s => s.Text));
        // The drag ends at 1 + 1.5 = 2.5, later than the last step's start at 2.
        Assert.Equal(2.5, script.Duration);
        Assert.Equal(3, script.Steps[0].Line);
    }

    /// <summary>
    /// A file that cannot be read is reported as the same exception type as a faulty script, so
    /// callers need to handle only that one.
    /// </summary>
    [Fact]
    public void LoadingAMissingFileIsAContentError()
    {
        var ex = Assert.Throws<ContentException>(() => InputScript.Load("/nonexistent/dir/script.json"));
        Assert.Contains("cannot read", ex.Message);
    }
}
