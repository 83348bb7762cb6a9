/*
 * Runs the program in author mode on a throwaway copy of a fixture tour, feeds it scripted input,
 * then checks the tour file left on disk and the run's log. The content folder is put together
 * first because the run writes into it, and the fixtures must stay unchanged.
 */
using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>Author mode with --watch writes the tour file through its keys, keeping the author's comments.</summary>
[Collection(WindowCollection.Name)]
public class TourEditorWindowTests
{
    private static string Fixture(params string[] parts) => Path.Combine(new[] { Sitetour.RepoRoot, "tests", "fixtures" }.Concat(parts).ToArray());

    [WindowFact]
    public void KeysReplaceAddAndRemoveStops_AndUndoTakesBackTheLastWrite()
    {
        using var folder = new TempFolder();
        var content = folder.File("content");
        CopyTree(Fixture("first-tour"), content);
        Directory.CreateDirectory(Path.Combine(content, "models"));
        File.Copy(Fixture("gltf", "bevy", "cubes", "Cubes.glb"), Path.Combine(content, "models", "Cubes.glb"));
        foreach (var dir in new[] { "templates", "anim/panel" })
            CopyTree(Path.Combine(Sitetour.DemoContent, "Resources", dir), Path.Combine(content, "Resources", dir));
        var tour = Path.Combine(content, "scenes", "cubes.tour.json");
        // Must follow the copy of first-tour, so that this starting text wins over any file of the
        // same name there.
        File.Copy(Fixture("tour-editor", "cubes.tour.json"), tour, overwrite: true);
        var log = folder.File("run.log");

        // 400 frames of 0.0166667 s give about 6.7 s of tour time, in which the whole script must
        // play out.
        var result = Sitetour.Run(new[] { "--content", content, "--author", "--watch", "--input", Fixture("tour-editor", "edit.input.json"),
            "--fixed-dt", "0.0166667", "--frames", "400", "--log", log });

        var lines = File.ReadAllText(log);
        Assert.True(result.ExitCode == 0, result.StdErr + lines);
        // Compared as whole text, so a lost comment or changed spacing fails as surely as a wrong
        // stop.
        Assert.Equal(File.ReadAllText(Fixture("tour-editor", "cubes.expected.tour.json")), File.ReadAllText(tour));
        Assert.Contains("author: took back the last write to scenes/cubes.tour.json", lines);
        Assert.DoesNotContain("not reloaded", lines);
        Assert.Equal(5, lines.Split('\n').Count(l => l.StartsWith("watch: scene 1 reloaded", StringComparison.Ordinal)));
        Assert.False(File.Exists(tour + ".saving"));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy creates no folders, so each file's own is made first; empty folders are
            // not carried over.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
