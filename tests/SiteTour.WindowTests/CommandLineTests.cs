/*
 * Runs the program as a child process through Sitetour.Run, with no display, and judges it by exit
 * code, standard output and standard error alone. The tests expect 0 for success, 1 when content
 * or a model file turns out bad or missing, and 2 when the command line, content folder or display
 * rules out a run. They share no state, and those that need files create their own temporary log
 * or folder and remove it afterwards. BrokenHomePackage builds a damaged copy of the demo for the
 * broken-home test.
 */
using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>The executable's command-line contract, run as a separate process without a display.</summary>
public class CommandLineTests
{
    // Each parse error is tested in-process (SiteTour.Tests, CommandLineTests); here the process's contract:
    // one prefixed line on stderr and exit code 2, for a parse error and for one found opening the content.
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--headless --scene 999", "--scene 999: the build list of")]
    [InlineData("--headless --scene 99999999999", "--scene 99999999999: the build list has no scene 99999999999")]
    [InlineData("--headless --content README.md", "content folder 'README.md' is a file")]
    [InlineData("--headless --input src", "cannot read the input script 'src': it is a folder")]
    [InlineData("--headless --log src", "cannot write the log file 'src': it is a folder")]
    [InlineData("validate /nonexistent", "content folder '/nonexistent' does not exist")]
    public void WrongUsage_OneLineErrorAndExit2(string args, string expected)
    {
        // Splitting on single spaces does no quoting, so no argument in the cases above may
        // contain a space.
        var r = Sitetour.Run(args.Split(' '), withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        // Dropping empty entries discards the piece after the final newline; a second line, such
        // as a stack trace, then fails Single.
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("sitetour: ", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void Help_ListsEveryOption()
    {
        var r = Sitetour.Run(new[] { "--help" }, withDisplay: false);
        Assert.Equal(0, r.ExitCode);
        // Entries are matched as literal substrings of the help text, so "validate [DIR]" pins the
        // brackets and spacing too.
        foreach (var option in new[] { "--content", "--scene", "--size", "--fullscreen", "--headless", "--frames", "--fixed-dt", "--input", "--log", "--log-level", "--screenshot", "--language", "--antialias", "--shadows", "validate [DIR]", "validate --content DIR", "--author", "--watch", "inspect MODEL" })
            Assert.Contains(option, r.StdOut);
        Assert.Contains("the screenshot could not be written", r.StdOut);
    }

    [Fact]
    public void Inspect_ListsTheNodesInEngineSpaceWithoutADisplay()
    {
        var model = Path.Combine(Sitetour.RepoRoot, "tests", "fixtures", "gltf", "bevy", "cubes", "Cubes.glb");
        var r = Sitetour.Run(new[] { "inspect", model }, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("z is the file's z mirrored", r.StdOut);
        // With z mirrored, the expected -2.49 stands for +2.49 in the file's own space.
        Assert.Contains(r.StdOut.Split('\n'), l => l.StartsWith("Cube.001") && l.Contains("(-0.77, 2.44, -2.49)"));

        // A missing model exits with 1, unlike a missing content folder, which exits with 2.
        var missing = Sitetour.Run(new[] { "inspect", model + ".nope" }, withDisplay: false);
        Assert.Equal(1, missing.ExitCode);
        Assert.StartsWith("sitetour: no such file", missing.StdErr);
    }

    [Fact]
    public void WithoutDisplay_SaysSoInOneLineAndExits2()
    {
        // Without --headless the run needs a window, which is what brings out the display error.
        var r = Sitetour.Run(new[] { "--frames", "1" }, withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal("sitetour: no display available (set DISPLAY or use --headless)", r.StdErr.Trim());
    }

    [Fact]
    public void Headless_RunsTheDemoWithoutDisplayAndWritesTheLog()
    {
        var log = Path.Combine(Path.GetTempPath(), $"sitetour-headless-{Guid.NewGuid():N}.log");
        try
        {
            // The summary line is compared whole, so a single new warning from the demo changes "0
            // warnings" and fails the test.
            var r = Sitetour.Run(new[] { "--headless", "--frames", "600", "--log", log }, withDisplay: false);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.True(File.Exists(log));
            Assert.DoesNotContain("error: ", File.ReadAllText(log));
            Assert.Equal("sitetour: ran 600 frames, ended in scene 1 'Home', 0 warnings, 0 errors", r.StdOut.Trim());
        }
        finally { File.Delete(log); }
    }

    [Fact]
    public void Validate_TheDemoPackageIsSound()
    {
        var r = Sitetour.Run(new[] { "validate", Sitetour.DemoContent }, withDisplay: false);
        // Both streams go into the failure message because validate lists its problems on standard
        // output.
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Equal("content OK", r.StdOut.Trim());
    }

    [Fact]
    public void Validate_ABrokenPackage_ListsEveryProblemWithFileAndLine_Exit1()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("scenes"));
        File.WriteAllText(folder.File("build.json"), "{\"scenes\": [\"scenes/a.scene.json\", \"scenes/missing.scene.json\"]}");
        File.WriteAllText(folder.File("scenes/a.scene.json"), """
            {"name": "A", "objects": [
              {"name": "One", "components": [{"type": "NoSuchComponent"}]},
              {"name": "Two", "model": "models/none.glb"}
            ]}
            """);
        var r = Sitetour.Run(new[] { "validate", folder.Path }, withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        var lines = r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("scenes/a.scene.json:2: ") && l.Contains("NoSuchComponent"));
        Assert.Contains(lines, l => l.StartsWith("scenes/a.scene.json:3: ") && l.Contains("models/none.glb"));
        Assert.Contains(lines, l => l.StartsWith("build.json:") && l.Contains("missing.scene.json"));
    }

    [Fact]
    public void MissingContentFolder_Exit2NamingIt()
    {
        var r = Sitetour.Run(new[] { "--headless", "--frames", "1", "--content", "/nonexistent/tour" }, withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("/nonexistent/tour", r.StdErr);
    }

    [Fact]
    public void ABrokenHomeScene_EndsTheHeadlessRunWithItsLineOnceAndExit1_EvenWhenTheLogFillsUp()
    {
        using var folder = BrokenHomePackage();
        // On Linux /dev/full opens normally but fails each write as if the disk were full, so the
        // scene error has to reach standard error without the log's help.
        var r = Sitetour.Run(new[] { "--headless", "--frames", "600", "--content", folder.Path, "--log", "/dev/full" }, withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.StartsWith("sitetour: cannot write the log file '/dev/full': "));
        // Column 14 counts four spaces, the brace, the six characters of "name" with its quotes,
        // the colon and a space, which puts the 'o' of oops next.
        Assert.Single(lines, l => l == "error: nothing can be shown: scenes/home.scene.json:3: invalid JSON: unexpected 'o', expected a value (column 14)");
        Assert.Single(lines, l => l.StartsWith("error: scenes/home.scene.json:3: "));
        // Only 3 of the 600 requested frames run, which shows the broken scene ends the run early.
        Assert.StartsWith("sitetour: ran 3 frames, ended in no scene", r.StdOut.Trim());
    }

    /// <summary>The demo package with a home scene that cannot be read.</summary>
    internal static TempFolder BrokenHomePackage()
    {
        // The caller owns the returned folder and must dispose it.
        var folder = new TempFolder();
        foreach (var file in Directory.EnumerateFiles(Sitetour.DemoContent, "*", SearchOption.AllDirectories))
        {
            var to = folder.File(Path.GetRelativePath(Sitetour.DemoContent, file));
            // File.Copy does not create missing directories, so the subfolder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // This must follow the copying: it replaces the demo's home scene, whereas File.Copy
        // throws if its target already exists.
        File.WriteAllText(folder.File("scenes/home.scene.json"), "{\"name\": \"Home\",\n  \"objects\": [\n    {\"name\": oops}\n  ]}\n");
        return folder;
    }
}
