/*
 * Checks how a ControlBinding resolves a text target, matches its argument to an operation and
 * calls it, and what is reported when one of these steps fails. Two probe behaviours receive the
 * calls: one records them as text, the other is reached through content names that differ from its
 * C# names. Tests that build bindings in code use the engine and content folder set up in the
 * constructor, and judge the result by the probe's record or the engine's state and log. Tests
 * that read a JSON scene create their own engine and check the reader's problems before running
 * anything.
 */
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.UI;

/// <summary>Operations for bindings to call; each records what it got.</summary>
public sealed class bindingProbe : Behaviour
{
    /// <summary>
    /// Holds calls in the order they arrive. Tests compare the whole list, so an extra or repeated
    /// call fails as surely as a missing one.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// Bindings name these methods exactly as spelled here, and the parameter type decides which
    /// argument kind is accepted: setFlag without a bool is a problem, and so is ping with an int.
    /// </summary>
    public void ping() => Calls.Add("ping");
    public void setFlag(bool v) => Calls.Add("flag " + v);
    public void setCount(int v) => Calls.Add("count " + v);
    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.25 is recorded as "amount 0.25" on a
    /// machine that writes decimal commas too.
    /// </summary>
    public void setAmount(float v) => Calls.Add("amount " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void setLabel(string v) => Calls.Add("label " + v);
    public void setTarget(SceneObject v) => Calls.Add("object " + v.Name);
    public void setImage(Image v) => Calls.Add("image " + v.Name);
    public void setNotes(TextAsset v) => Calls.Add("notes " + v.Text);
    public void fail() => throw new InvalidOperationException("broken");
}

/// <summary>A behaviour whose C# names differ from the names content gives it and its operations.</summary>
[ContentName("lampProbe")]
public sealed class LampProbe : Behaviour
{
    /// <summary>
    /// Counts calls instead of setting a flag, so running the operation twice would show.
    /// </summary>
    public int Lit;

    /// <summary>
    /// Content must say "light"; the name in the log and in bindings comes from this attribute, not
    /// from SwitchOn.
    /// </summary>
    [ContentName("light")]
    public void SwitchOn() => Lit++;

    [ContentName("breakDown")]
    public void BreakDown() => throw new InvalidOperationException("fused");
}

/// <summary>
/// xUnit creates a new instance for each test case, so the probe's record starts empty and each
/// case has its own content folder.
/// </summary>
public class BindingTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly bindingProbe _probe;
    /// <summary>
    /// The GUID gives each instance its own folder, so cases running side by side cannot delete
    /// each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ui-bindings-" + Guid.NewGuid().ToString("N"));

    public BindingTests()
    {
        // Created under the canvas, which is why bindings reach it as "Canvas/Probe".
        _probe = _ui.Engine.CreateObject("Probe", _ui.CanvasObject).AddComponent<bindingProbe>();
        _ui.Box("Picture", null, 0, 0, 10, 10);
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        // The setNotes case asks for the asset "notes", without the Resources folder or the
        // extension, and expects this text back.
        File.WriteAllText(Path.Combine(_root, "Resources", "notes.txt"), "hello");
        _ui.Engine.Resources.ContentRoot = _root;
    }

    /// <summary>
    /// Each row holds an operation, its argument and the expected record. An int also suits a float
    /// parameter, so setAmount with 2 gives "amount 2". A plain path passes the object itself,
    /// while "#Image" passes that component.
    /// </summary>
    public static TheoryData<string, BindingArgument?, string> Calls => new()
    {
        { "ping", null, "ping" },
        { "setFlag", new BindingArgument { Bool = true }, "flag True" },
        { "setCount", new BindingArgument { Int = 3 }, "count 3" },
        { "setAmount", new BindingArgument { Float = 0.25f }, "amount 0.25" },
        { "setAmount", new BindingArgument { Int = 2 }, "amount 2" },
        { "setLabel", new BindingArgument { String = "é “x” —" }, "label é “x” —" },
        { "setTarget", new BindingArgument { Object = "Canvas/Picture" }, "object Picture" },
        { "setImage", new BindingArgument { Object = "Canvas/Picture#Image" }, "image Picture" },
        { "setNotes", new BindingArgument { Asset = "notes" }, "notes hello" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void ABindingCallsItsOperationWithEachArgumentKind(string operation, BindingArgument? argument, string expected)
    {
        var binding = new ControlBinding { Target = "Canvas/Probe#bindingProbe", Operation = operation, Argument = argument };
        // Validation has to accept the binding without calling the operation, since the record
        // below must hold one entry only.
        Assert.Empty(binding.Validate(_ui.Engine.Resources));
        binding.Invoke(_ui.Engine.Resources);
        Assert.Equal(new[] { expected }, _probe.Calls);
    }

    [Theory]
    [InlineData("Canvas/Probe#bindingProbe", "nope", null, "unknown operation 'nope'")]
    [InlineData("Canvas/Probe#bindingProbe", "setFlag", null, "takes a bool; the binding gives none")]
    [InlineData("Canvas/Probe#bindingProbe", "ping", 1, "takes no argument; the binding gives an int")]
    [InlineData("Canvas/Probe#bindingProbe", "setLabel", 1, "takes a string; the binding gives an int")]
    [InlineData("Canvas/Missing#bindingProbe", "ping", null, "binding target 'Canvas/Missing' not found")]
    [InlineData("Canvas/Probe#Slider", "ping", null, "no component 'Slider' on 'Probe'")]
    [InlineData("@engine", "LoadScene", null, "LoadScene takes an int build index")]
    [InlineData("@engine", "Reboot", null, "unknown engine operation 'Reboot'")]
    public void ProblemsAreReportedByValidation(string target, string operation, int? intArgument, string message)
    {
        // The argument object exists even when intArgument is null. With no kind set it must count
        // as no argument, hence "the binding gives none" for setFlag.
        var binding = new ControlBinding { Target = target, Operation = operation, Argument = new BindingArgument { Int = intArgument } };
        Assert.Contains(message, Assert.Single(binding.Validate(_ui.Engine.Resources)));
        // Invoking a faulty binding must not throw; the message validation gave has to turn up in
        // the log as an error.
        binding.Invoke(_ui.Engine.Resources);
        Assert.Contains(_ui.Engine.Log.Lines, l => l.StartsWith("error: ") && l.Contains(message));
    }

    [Fact]
    public void EngineOperationsLoadASceneAndQuit()
    {
        new ControlBinding { Target = "@engine", Operation = "LoadScene", Argument = BindingArgument.Of(2) }.Invoke(_ui.Engine.Resources);
        // Checked with no frame run in between, so the binding only has to leave the load pending.
        Assert.True(_ui.Engine.Scenes.LoadPending);
        new ControlBinding { Target = "@engine", Operation = "Quit" }.Invoke(_ui.Engine.Resources);
        Assert.True(_ui.Engine.QuitRequested);
    }

    [Fact]
    public void AThrowingOperationIsLoggedAndTheNextBindingStillRuns()
    {
        // The failing binding comes first, otherwise ping would run whether or not the exception
        // was contained. The second target names no component, so the operation is looked up from
        // the object alone.
        var bindings = new List<ControlBinding>
        {
            new() { Target = "Canvas/Probe#bindingProbe", Operation = "fail" },
            new() { Target = "Canvas/Probe", Operation = "ping" },
        };
        ControlBinding.InvokeAll(bindings, _ui.Engine.Resources);
        Assert.Equal(new[] { "ping" }, _probe.Calls);
        Assert.Contains(_ui.Engine.Log.Lines, l => l.Contains("bindingProbe on Probe (fail): InvalidOperationException: broken"));
    }

    [Fact]
    public void SceneFileBindingsRunOnClickAndBadOnesAreReportedWithFileAndLine()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(typeof(bindingProbe).Assembly);
        const string scene = """
            {"name": "ui", "objects": [
              {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
                {"name": "Probe", "components": [{"type": "bindingProbe"}]},
                {"name": "Next", "components": [
                  {"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 40]},
                  {"type": "Image", "color": "#336699"},
                  {"type": "Button", "onClick": [
                    {"target": "Canvas/Probe#bindingProbe", "operation": "setCount", "argument": {"int": 7}},
                    {"target": "Canvas/Probe#bindingProbe", "operation": "nextStop"}
                  ]}
                ]}
              ]}
            ]}
            """;
        var reader = new SceneReader(engine.Resources, "scenes/ui.scene.json", logProblems: false);
        // A bad binding is reported but does not stop the scene from being built.
        Assert.NotNull(reader.Read(scene, 0));

        var problem = Assert.Single(reader.Problems);
        Assert.StartsWith("scenes/ui.scene.json:9:", problem);
        Assert.Contains("unknown operation 'nextStop'", problem);

        var button = engine.Find("Canvas/Next")!.GetComponent<Button>()!;
        // The press runs both bindings of onClick. Only setCount leaves a record; nextStop adds
        // nothing and does not undo it.
        button.Press();
        Assert.Equal(new[] { "count 7" }, engine.Find("Probe")!.GetComponent<bindingProbe>()!.Calls);
    }

    [Fact]
    public void ContentNamesFindTheTypeAndItsOperationsAndTheLogSpeaksThem()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(typeof(LampProbe).Assembly);
        Assert.Equal(typeof(LampProbe), engine.Types.Find("lampProbe", typeof(Component)));
        // The content name replaces the C# name and case counts, so the class name finds nothing.
        Assert.Null(engine.Types.Find("LampProbe", typeof(Component)));
        const string scene = """
            {"name": "lamps", "objects": [
              {"name": "Lamp", "components": [{"type": "lampProbe"}]},
              {"name": "Other", "components": [{"type": "LampProbe"}]}
            ]}
            """;
        var reader = new SceneReader(engine.Resources, "scenes/lamps.scene.json", logProblems: false);
        Assert.NotNull(reader.Read(scene, 0));
        // One problem only: "Lamp" loads without complaint, while "Other" gets a suggestion
        // because its type differs only in case.
        Assert.Contains("unknown component type 'LampProbe' (did you mean lampProbe?)", Assert.Single(reader.Problems));

        var bindings = new List<ControlBinding>
        {
            new() { Target = "Lamp#lampProbe", Operation = "light" },
            new() { Target = "Lamp", Operation = "breakDown" },
        };
        Assert.All(bindings, b => Assert.Empty(b.Validate(engine.Resources)));
        ControlBinding.InvokeAll(bindings, engine.Resources);
        Assert.Equal(1, engine.Find("Lamp")!.GetComponent<LampProbe>()!.Lit);
        // The log names the component and operation as content does, so an author can find them in
        // the scene file.
        Assert.Contains(engine.Log.Lines, l => l.Contains("lampProbe on Lamp (breakDown): InvalidOperationException: fused"));
    }

    public void Dispose()
    {
        // The fixture goes first, so its engine is finished before the folder it uses as content
        // root is deleted.
        _ui.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
