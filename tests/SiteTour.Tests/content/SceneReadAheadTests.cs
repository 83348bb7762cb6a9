/*
 * Checks that expanding a scene file ahead of time gives the same result as expanding it at load
 * time. EchoSceneFormat is a small scene format that reports a problem, provides a clip and then
 * sets a static signal. The tests start in a plain home scene, call Prepare for the echo scene,
 * wait for the signal and only then load it. Because the signal is shared, the tests belong to a
 * collection that does not run in parallel.
 */
using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Formats;

namespace SiteTour.Tests.Content;

/// <summary>
/// A compact scene file for these tests: {"note": text, "scene": a scene document}. Expanding it reports
/// the note as a problem, serves the clip "echo/note" whose one event calls the note, and tells the test it has run.
/// </summary>
public sealed class EchoSceneFormat : ISceneFormat
{
    /// <summary>
    /// Static because the tests hold no instance of the format. It stays set until Reset is called,
    /// so it has to be cleared before each use.
    /// </summary>
    public static readonly ManualResetEventSlim Expanded = new();

    public string Suffix => ".echo.json";

    public JsonSourceNode? Expand(JsonSourceNode file, SceneExpansion expansion)
    {
        var note = file.Get("note")!;
        expansion.Report(note, "echo: " + note.Text);
        // The note is passed as the origin of each new node, so generated data can still be traced
        // to a place in the source file.
        var @event = JsonSourceNode.NewObject([new("time", JsonSourceNode.NewNumber(0, note)), new("function", note)], note);
        expansion.Provide<AnimationClip>("echo/note", JsonSourceNode.NewObject([new("events", JsonSourceNode.NewArray([@event], note))], note), note);
        // Set last, after Report and Provide: a test that wakes up here can rely on both having
        // been called.
        Expanded.Set();
        return file.Get("scene");
    }
}

[Collection(EchoSceneCollection.Name)]
public class SceneReadAheadTests
{
    private static string Echo(string note, string objectName) =>
        "{\"note\": \"" + note + "\", \"scene\": {\"name\": \"Echo\", \"objects\": [{\"name\": \"" + objectName + "\"}]}}";

    /// <summary>
    /// The signal is reset before the engine loads anything, or one left set by an earlier test
    /// would end the next wait at once. Scene 0 is the home scene and scene 1 the echo scene. The
    /// caller disposes both returned values.
    /// </summary>
    private static (TempPackage Package, Engine Engine) HomeThenEcho(string echo)
    {
        var package = new TempPackage().Scenes(("scenes/home.scene.json", "{\"name\": \"Home\", \"objects\": [{\"name\": \"Home Object\"}]}"), ("scenes/b.echo.json", echo));
        EchoSceneFormat.Expanded.Reset();
        return (package, package.LoadScene(0));
    }

    private static void PrepareAndWaitForTheWorker(Engine engine)
    {
        engine.Scenes.Prepare(1);
        // The limit turns an expansion that does not happen into a failed test instead of a hang.
        Assert.True(EchoSceneFormat.Expanded.Wait(TimeSpan.FromSeconds(10)), "the scene was not expanded ahead");
    }

    /// <summary>
    /// Loading is followed by one frame, and the tests look for the new objects only after it.
    /// </summary>
    private static void LoadEcho(Engine engine)
    {
        engine.Scenes.Load(1);
        engine.RunFrame(1f / 60f);
    }

    [Fact]
    public void WhatAnExpansionAheadReportsAndProvidesArrivesWithTheBuildOnceAsWithoutPreparing()
    {
        var (package, engine) = HomeThenEcho(Echo("first", "Echoed"));
        using (package)
        using (engine)
        {
            PrepareAndWaitForTheWorker(engine);
            // The expansion has already reported its note, yet nothing is in the log: the report
            // is held back until the scene is built.
            Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("echo: "));

            LoadEcho(engine);
            Assert.NotNull(engine.Find("Echoed"));
            Assert.Equal("first", Assert.Single(engine.Resources.Load<AnimationClip>("echo/note")!.Events).Function);
            var prepared = Assert.Single(engine.Log.Lines, l => l.Contains("echo: first"));

            // Built without preparing, the scene has the same problems.
            using var direct = TempPackage.NewEngine();
            // The second engine builds the same scene with no Prepare before it. Logging is off
            // and the problems come back as a list, without the "error: " prefix that the log line
            // has.
            ContentPackage.Read(package.Root).Build(direct.Resources, 1, logProblems: false, out var problems);
            Assert.Equal("error: " + Assert.Single(problems), prepared);
        }
    }

    [Fact]
    public void ASceneFileSavedAfterItWasReadAheadIsBuiltAsSaved()
    {
        var (package, engine) = HomeThenEcho(Echo("before", "Old"));
        using (package)
        using (engine)
        {
            // The wait must come before the write. Otherwise the expansion might read the new
            // text, and the test would pass without any outdated result to discard.
            PrepareAndWaitForTheWorker(engine);
            package.Write("scenes/b.echo.json", Echo("after", "New"));

            LoadEcho(engine);
            Assert.NotNull(engine.Find("New"));
            Assert.Null(engine.Find("Old"));
            Assert.Equal("after", Assert.Single(engine.Resources.Load<AnimationClip>("echo/note")!.Events).Function);
            // The report from the outdated expansion is dropped together with its objects and its
            // clip.
            Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("echo: before"));
        }
    }
}

/// <summary>The tests that wait on the echo format's signal run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EchoSceneCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be constants; the test class and the collection
    /// definition have to use the same name to be linked.
    /// </summary>
    public const string Name = "echo scene format";
}
