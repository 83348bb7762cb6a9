/*
 * Checks that faults in content are reported with file, line and JSON path, and how much still
 * loads after them. One scene full of separate mistakes is loaded, and its log is compared with
 * the Problems table, while intact values and objects must survive. Broken syntax or encoding is
 * different: the scene is not built at all. The remaining tests cover paths that lead out of the
 * package, missing assets, and build.json, whose faults are thrown as a ContentException instead
 * of being logged.
 */
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;

namespace SiteTour.Tests.Content;

public class SceneProblemTests
{
    // Each problem sits on its own line, next to a token that finds that line.
    private const string Scene = """
        {"name": "A", "objects": [
          {"name": "First", "components": [
            {"type": "Kindz"},
            {"type": "kinds"},
            {"type": "Kinds", "spede": 3,
             "speed": "fast",
             "count": 1.5,
             "mode": "Sideways",
             "direction": [1, 2],
             "tint": "#12",
             "text": "texts/missing",
             "label": "kept",
             "precise": 1, "precise": 2,
             "price": 1e300,
             "Height": 1e39,
             "ReadOnly": 2,
             "tally": 3,
             "stop": {"title": "bad", "duration": -1}},
            {"type": "Refs", "target": "Nowhere/Thing",
             "anchor": "Twin",
             "kinds": "Second#Refs",
             "external": "Second",
             "typed": "Second#Kinds"},
            {"type": "Checked"}
          ]},
          {"name": "Second", "postion": [1, 2, 3], "components": [{"type": "Refs"}]},
          {"name": "Twin"},
          {"name": "Twin"},
          {"name": "Modelled", "model": "models/absent.glb"},
          {"name": "Last", "components": [{"type": "Kinds", "speed": 7}]}
        ]}
        """;

    /// <summary>
    /// Each row pairs a token, which locates the line in Scene, with part of the message expected
    /// there. Some tokens carry quotes or braces to be unambiguous: "Second" with its quotes does
    /// not match Second#Refs. The number 1e300 is too large for decimal, and 1e39 is beyond the
    /// float maximum of about 3.4e38, where a plain cast would give infinity. The table must list
    /// every mistake in Scene, because its size is compared with the number of logged errors.
    /// </summary>
    public static TheoryData<string, string> Problems => new()
    {
        { "Kindz", "unknown component type 'Kindz'" },
        { "{\"type\": \"kinds\"}", "unknown component type 'kinds' (did you mean Kinds?)" },
        { "\"precise\": 1", "'precise' is given twice; the last value is used" },
        { "1e300", "expected a number in range for decimal, got a number 1e300" },
        { "1e39", "expected a number in range for float" },
        { "spede", "unknown field 'spede' on Kinds (fields: speed, precise, count," },
        { "ReadOnly", "'ReadOnly' on Kinds is its own state, not a setting a scene may give (fields: speed," },
        { "tally", "'tally' on Kinds is its own state, not a setting a scene may give" },
        { "\"fast\"", "expected a number for float, got a string \"fast\"" },
        { "1.5", "expected a whole number for int" },
        { "Sideways", "expected one of the names Walk, Fly for Mode" },
        { "[1, 2]", "for Vector3, got an array of 2" },
        { "#12", "expected a colour" },
        { "texts/missing", "missing TextAsset 'texts/missing'" },
        { "duration\": -1", "stop 'bad' has a negative duration" },
        { "Nowhere/Thing", "dangling reference 'Nowhere/Thing': no object 'Nowhere' under the scene root" },
        { "\"Twin\"", "ambiguous reference 'Twin': 2 objects are named 'Twin'" },
        { "Second#Refs", "'Second#Refs' is a Refs, but the field wants a Kinds" },
        { "\"Second\"", "dangling reference 'Second': 'Second' has no Kinds (it has Refs)" },
        { "Second#Kinds", "dangling reference 'Second#Kinds': 'Second' has no Kinds" },
        { "Checked", "key is empty" },
        { "postion", "unknown key 'postion' in an object" },
        { "absent.glb", "models/absent.glb" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void EachProblemIsReportedWithFileLineAndPathWhileTheRestLoads(string token, string fragment)
    {
        using var package = new TempPackage();
        package.Scenes(("scenes/a.scene.json", Scene));
        using var engine = package.LoadScene();
        // For the token Sideways, which is on the eighth line of Scene, the prefix is "error:
        // scenes/a.scene.json:8: $.objects[".
        var prefix = $"error: scenes/a.scene.json:{TempPackage.LineOf(Scene, token)}: $.objects[";
        Assert.Contains(engine.Log.Lines, l => l.StartsWith(prefix) && l.Contains(fragment));

        var kinds = engine.Find("First")!.GetComponent<Kinds>()!;
        // Fields after a bad one are still read. A rejected value leaves its field at the default,
        // so speed is 0 and text is null, while of the two values for precise the last one counts.
        Assert.Equal("kept", kinds.label);
        Assert.Equal(2.0, kinds.precise);
        Assert.Equal(0f, kinds.speed);
        Assert.Null(kinds.text);
        Assert.Equal(7f, engine.Find("Last")!.GetComponent<Kinds>()!.speed);
        // A model that cannot be loaded costs the object its model, not its existence.
        Assert.NotNull(engine.Find("Modelled"));
    }

    [Fact]
    public void EveryProblemIsReportedOnceAndNamesItsJsonPath()
    {
        using var package = new TempPackage();
        package.Scenes(("scenes/a.scene.json", Scene));
        using var engine = package.LoadScene();
        var errors = engine.Log.Lines.Where(l => l.StartsWith("error:")).ToList();
        // Equal counts rule out both doubled reports and extra errors that follow from an earlier
        // one. A new mistake in Scene needs a new row in Problems.
        Assert.Equal(Problems.Count, errors.Count);
        // The index 2 counts the two unknown components before Kinds, so skipped entries do not
        // shift the paths of later ones.
        Assert.Contains(errors, e => e.Contains("$.objects[0].components[2].spede: unknown field"));
    }

    [Fact]
    public void AHugeValueIsCutInItsProblemLine()
    {
        // The type name alone is 200,000 characters long, and it sits on the second line of the
        // file.
        using var package = new TempPackage();
        package.Scenes(("scenes/a.scene.json", "{\"name\": \"A\", \"objects\": [{\"name\": \"x\",\n \"components\": [{\"type\": \"" + new string('K', 200_000) + "\"}]}]}"));
        using var engine = package.LoadScene();
        var error = Assert.Single(engine.Log.Lines, l => l.StartsWith("error: "));
        Assert.StartsWith("error: scenes/a.scene.json:2: $.objects[0].components[0].type: unknown component type 'KKK", error);
        // The pattern allows 200000 to 200099, since the stated length may include some text
        // around the name.
        Assert.Matches(@"\.\.\. \(2000\d\d characters\)$", error);
        Assert.True(error.Length < 1100);
    }

    public static TheoryData<string, int, string> BadJson => new()
    {
        { "{\"name\": \"A\",\n \"objects\": [\n {\"name\": \"x\",}\n]}", 3, "trailing comma" },
        { "{\"name\": \"A\", \"objects\": [\n\n", 3, "unexpected end of file" },
        { "{\"name\": \"A\"\n \"objects\": []}", 2, "expected ',' or '}'" },
        { "{\"name\": \"line\nbreak\"}", 1, "line break inside a string" },
        { "[1, 2]", 1, "a scene file is an object" },
        { "{\"objects\": []} x", 1, "after the end of the document" },
        { new string('[', 300) + new string(']', 300), 1, "nesting deeper than" },
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public void BadJsonIsReportedAtItsLine(string json, int line, string fragment)
    {
        using var package = new TempPackage();
        package.Scenes(("scenes/bad.scene.json", json));
        using var engine = package.LoadScene();
        Assert.Contains(engine.Log.Lines, l => l.StartsWith($"error: scenes/bad.scene.json:{line}: ") && l.Contains(fragment));
        // No scene becomes current, so a broken file does not leave a half-built one behind.
        Assert.Null(engine.Scenes.Current);
    }

    [Fact]
    public void ASceneThatIsNotUtf8IsReportedAtItsLine()
    {
        using var package = new TempPackage();
        package.Scenes(("scenes/latin1.scene.json", "{}"));
        File.WriteAllBytes(Path.Combine(package.Root, "scenes/latin1.scene.json"), "{\"name\": \"A\",\n \"objects\": [{\"name\": \"Caf"u8.ToArray().Append((byte)0xE9).Concat("\"}]}"u8.ToArray()).ToArray());
        using var engine = package.LoadScene();
        Assert.Contains("error: scenes/latin1.scene.json:2: the file is not UTF-8 text", engine.Log.Lines);
        Assert.Null(engine.Scenes.Current);
    }

    /// <summary>
    /// Backslashes count as separators here, so ..\secret is refused just like ../secret. The path
    /// texts/../../secret goes down one folder and up two, which ends one level above the start.
    /// C:/secret must count as absolute on whichever system the test runs.
    /// </summary>
    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "../secret", "leaves the content package" },
        { "..\\secret", "leaves the content package" },
        { "texts/../../secret", "leaves the content package" },
        { "/tmp/secret", "is absolute" },
        { "C:/secret", "is absolute" },
        { "", "empty resource path" },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void PathsLeavingTheContentRootAreRefusedNotRead(string path, string fragment)
    {
        using var package = new TempPackage();
        // A real file just outside the root: a refused path must never reach it.
        File.WriteAllText(Path.Combine(package.Root, "..", "secret.txt"), "outside");
        // The extra file lies beside the package folder, not in it, so the finally block deletes
        // it even when an assertion throws.
        try
        {
            package.Scenes(("scenes/a.scene.json", "{\"objects\": [\n{\"name\": \"T\", \"components\": [{\"type\": \"Kinds\",\n \"text\": " + System.Text.Json.JsonSerializer.Serialize(path) + "}]}]}"));
            using var engine = package.LoadScene();
            Assert.Null(engine.Find("T")!.GetComponent<Kinds>()!.text);
            // The text key is on the third line of the scene. The path is serialized as JSON
            // there, so that a backslash arrives as a backslash and not as a broken escape.
            Assert.Contains(engine.Log.Lines, l => l.StartsWith("error: scenes/a.scene.json:3: ") && l.Contains(fragment));
            // The same rule holds when code asks directly: Load gives null, while TryLoad returns
            // false and hands back the reason.
            Assert.Null(engine.Resources.Load<TextAsset>(path));
            Assert.False(engine.Resources.TryLoad(typeof(TextAsset), path, out _, out var error));
            Assert.Contains(fragment, error);
        }
        finally { File.Delete(Path.Combine(package.Root, "..", "secret.txt")); }
    }

    [Fact]
    public void AMissingAssetIsLoggedOnceAndBackslashPathsShareTheCache()
    {
        using var package = new TempPackage();
        package.Write("build.json", "{\"scenes\": []}").Write("Resources/texts/a.txt", "A");
        using var engine = TempPackage.NewEngine();
        ContentPackage.Open(engine.Resources, package.Root);
        // The same instance for both spellings shows that the separator is normalised before the
        // cache is consulted.
        Assert.Same(engine.Resources.Load<TextAsset>("texts/a"), engine.Resources.Load<TextAsset>("texts\\a"));
        Assert.Null(engine.Resources.Load<TextAsset>("texts/none"));
        Assert.Null(engine.Resources.Load<TextAsset>("texts/none"));
        // Two failed loads but one log line: the failure is remembered, so code that asks again
        // and again does not flood the log.
        Assert.Single(engine.Log.Lines, l => l.Contains("texts/none"));
    }

    public static TheoryData<string, int, string> BadBuildFiles => new()
    {
        { "{\"scenes\": [\n\"a.scene.json\",\n]}", 3, "trailing comma" },
        { "{\n\"scenes\": 3}", 1, "expected {\"scenes\"" },
        { "{\"scenes\": [\n\"scenes/a.scene.json\",\n 4]}", 3, "expected a scene file path, got a number 4" },
        { "{\"scenes\": [\n\"../outside.scene.json\"]}", 2, "leaves the content package" },
        { "{\"scenes\": [],\n\"scene\": [\"a.scene.json\"]}", 2, "unknown key 'scene' in the build list" },
    };

    [Theory]
    [MemberData(nameof(BadBuildFiles))]
    public void ABadBuildFileIsAnErrorWithItsLine(string json, int line, string fragment)
    {
        using var package = new TempPackage();
        package.Write("build.json", json);
        using var engine = TempPackage.NewEngine();
        // Opening the package throws, so the caller has to handle a bad build list; a bad scene
        // file only shows up in the log.
        var ex = Assert.Throws<ContentException>(() => ContentPackage.Open(engine.Resources, package.Root));
        Assert.StartsWith($"build.json:{line}: ", ex.Report);
        Assert.Contains(fragment, ex.Report);
    }
}
