/*
 * Runs the program with --watch on a one-scene package in a temporary folder, rewrites the scene
 * file under it and follows the outcome in the log. The steps build on one process and one growing
 * log: good edit, broken edit, repaired file. WaitFor therefore counts matching lines from the
 * start of the log, not new ones.
 */
using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>--watch in the real window: a saved scene reloads; a broken one is refused until it is fixed.</summary>
[Collection(WindowCollection.Name)]
public class LiveReloadTests
{
    private const string Scene = """
        {"objects": [
          {"name": "Main Camera", "tag": "MainCamera", "position": [0, 2, -10], "components": [{"type": "Camera"}]},
          {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
            {"name": "Label", "components": [{"type": "Text", "Text": "one"}]}]}
        ]}
        """;

    [WindowFact]
    public void ASavedSceneReloads_ABrokenOneIsShownNotLoaded_AndReloadsOnceFixed()
    {
        using var folder = new TempFolder();
        var content = folder.File("content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{"scenes": ["scenes/only.scene.json"]}""");
        var scene = Path.Combine(content, "scenes", "only.scene.json");
        File.WriteAllText(scene, Scene);
        var log = folder.File("run.log");
        using var app = Sitetour.Start(new[] { "--content", content, "--watch", "--log", log, "--frames", "7200" }, withDisplay: true, out _, out var stderr);
        try
        {
            Assert.True(WaitFor(log, "watch: watching", 1), $"never watched; stderr: {stderr}");
            Thread.Sleep(500);

            File.WriteAllText(scene, Scene.Replace("\"one\"", "\"two\""));
            Assert.True(WaitFor(log, "watch: scene 0 reloaded", 1), "the saved scene was not reloaded");

            // Only the component type changes, to the unknown "Txet"; the property name after it
            // stays.
            File.WriteAllText(scene, Scene.Replace("\"Text\", \"Text\"", "\"Txet\", \"Text\""));
            Assert.True(WaitFor(log, "watch: not reloaded, 1 problem", 1), "the broken scene was not refused");
            Assert.Contains("scenes/only.scene.json:4: ", ReadShared(log));
            // Still one reload line, the one from the first edit, so the broken scene did not
            // count as a reload.
            Assert.Single(ReadShared(log).Split('\n'), l => l.StartsWith("watch: scene 0 reloaded"));

            File.WriteAllText(scene, Scene);
            // The count is 2 because the first edit's line is still in the log; 1 would pass at
            // once.
            Assert.True(WaitFor(log, "watch: scene 0 reloaded", 2), "the fixed scene was not reloaded");
            Assert.False(app.HasExited, stderr.ToString());
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    private static bool WaitFor(string logPath, string start, int count)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        do
        {
            // The log may not exist yet while the program starts, which counts as no match.
            if (File.Exists(logPath) && ReadShared(logPath).Split('\n').Count(l => l.StartsWith(start, StringComparison.Ordinal)) >= count) return true;
            Thread.Sleep(100);
        } while (DateTime.UtcNow < until);
        return false;
    }

    private static string ReadShared(string path)
    {
        // The running program may still hold the log open for writing, so the reader has to share
        // write access.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
