/*
 * Assembles the guide's small tour in a temporary package and tests it as a reader of the guide
 * would use it. FirstTour copies the files together, and Run loads the package's first scene and
 * plays a script for a number of seconds. The pose test makes a round trip: one engine flies the
 * camera and prints a pose, the text is written into the tour file, and a second engine must
 * arrive at the same view. Parse turns the printed line back into numbers for the comparison.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using SiteTour.App.Authoring;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Tests.Content;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Tour;

/// <summary>
/// The first-tour package of the authoring guide (tests/fixtures/first-tour with the cubes model and
/// the demo's templates), and the pose finder on it: a printed pose pasted into a stop frames what the
/// author saw.
/// </summary>
public partial class PoseFinderTests
{
    /// <summary>
    /// The content root lies directly below the repository, so its parent is the base for the
    /// fixture paths.
    /// </summary>
    private static readonly string Repo = Path.GetDirectoryName(GeneratedContent.ContentRoot)!;

    /// <summary>
    /// Hands a new package to the caller, who owns it and must dispose of it. Tests may rewrite its
    /// files, as the pose test does, without touching the fixtures.
    /// </summary>
    internal static TempPackage FirstTour()
    {
        var package = new TempPackage();
        var fixture = Path.Combine(Repo, "tests", "fixtures", "first-tour");
        foreach (var f in Directory.GetFiles(fixture, "*", SearchOption.AllDirectories))
            package.Write(Path.GetRelativePath(fixture, f), File.ReadAllText(f));
        // File.Copy does not create missing folders, so the target folder has to exist first.
        Directory.CreateDirectory(Path.Combine(package.Root, "models"));
        File.Copy(Path.Combine(Repo, "tests", "fixtures", "gltf", "bevy", "cubes", "Cubes.glb"), Path.Combine(package.Root, "models", "Cubes.glb"));
        // Only files directly in these two folders are copied, unlike the fixture above, which is
        // copied with its subfolders.
        foreach (var dir in new[] { "templates", "anim/panel" })
            foreach (var f in Directory.GetFiles(Path.Combine(GeneratedContent.ContentRoot, "Resources", dir)))
                package.Write(Path.Combine("Resources", dir, Path.GetFileName(f)), File.ReadAllText(f));
        return package;
    }

    private static Engine Run(string root, string script, float seconds, Action<Engine>? setUp = null)
    {
        var engine = new Engine(new EngineLog(capture: true));
        engine.Types.Register(typeof(TourCamera).Assembly);
        ContentPackage.Open(engine.Resources, root);
        engine.Input.Source = new ScriptedInput(InputScript.Parse(script, "author.json"), engine.Log,
            name => engine.Ui.TryGetScreenCenter(name, out var c) ? c : null);
        // The hook runs before the scene is loaded, so whatever it attaches is there from the
        // first frame.
        setUp?.Invoke(engine);
        engine.Scenes.Load(0);
        for (int i = 0; i < seconds * 60; i++) engine.RunFrame(1f / 60f);
        return engine;
    }

    [Fact]
    public void TheFirstTourOfTheGuideIsSoundAndVisitsItsThreeStops()
    {
        using var package = FirstTour();
        // The validator reads the files without playing them; the run below then requires a log
        // free of warnings as well as errors.
        Assert.Empty(ContentValidator.Validate(package.Root, typeof(TourCamera).Assembly));
        using var engine = Run(package.Root, """
            [ {"at": 1, "tap": "Start"}, {"at": 5, "tap": "Next"}, {"at": 9, "tap": "Next"} ]
            """, 13);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error: ") || l.StartsWith("warning: "));
        Assert.Equal(new[] { 1, 2, 3 }.Select(i => $"show state Stop{i} Info c: False to: True"),
            engine.Log.Lines.Where(l => l.StartsWith("show state ") && l.EndsWith("to: True")));
    }

    [Fact]
    public void APrintedPosePastedIntoAStopFramesWhatTheAuthorSaw()
    {
        using var package = FirstTour();
        // At stop 1: author mode, fly forward and up, turn, print.
        using var flown = Run(package.Root, """
            [ {"at": 1, "tap": "Start"},
              {"at": 5, "press": "F2"},
              {"at": 5.2, "key": {"key": "W", "down": true}}, {"at": 5.7, "key": {"key": "W", "down": false}},
              {"at": 5.8, "key": {"key": "E", "down": true}}, {"at": 6.0, "key": {"key": "E", "down": false}},
              {"at": 6.2, "drag": {"from": [600, 300], "to": [680, 340], "seconds": 0.3}},
              {"at": 7, "press": "P"} ]
            """, 7.5f, e => PoseFinder.Attach(e, start: false));
        // One press of P must print exactly one pose; Single fails on none and on two.
        var line = Assert.Single(flown.Log.Lines, l => l.StartsWith("pose: "));
        var (position, euler) = Parse(line["pose: ".Length..]);
        var seen = flown.Render.MainCamera!.Transform;
        Assert.True(Vector3.Distance(seen.Position, position) < 0.01f, $"{seen.Position} vs {position}");
        // Without a clear distance from the stop's own position, the round trip would succeed even
        // if the pasted pose were ignored.
        Assert.True(Vector3.Distance(seen.Position, new Vector3(-0.8f, 3.5f, -8f)) > 1f, "the author flew away from the stop");

        // Pasted over stop 1's pose, the tour flies there.
        var tourFile = Path.Combine(package.Root, "scenes", "cubes.tour.json");
        var tour = File.ReadAllText(tourFile);
        // The printed text is itself a pair of JSON properties, so it replaces "position" and
        // "lookAt" as it is. Replace leaves the text unchanged when the old pose is not found word
        // for word; the tour would then fly to the old stop, and the distance check below would
        // fail.
        File.WriteAllText(tourFile, tour.Replace("\"position\": [-0.8, 3.5, -8], \"lookAt\": [-0.77, 2.44, -2.49]", line["pose: ".Length..]));
        using var pasted = Run(package.Root, """[ {"at": 1, "tap": "Start"} ]""", 5);
        var camera = pasted.Render.MainCamera!.Transform;
        Assert.True(Vector3.Distance(camera.Position, position) < 0.01f, $"{camera.Position} vs {position}");
        var forward = Rotations.Forward(camera.Rotation);
        var meant = Rotations.Forward(Rotations.FromEuler(euler));
        // The dot product of two unit vectors is the cosine of the angle between them, so a value
        // above cos 0.2° (about 0.999994) means less than 0.2° apart. Only the viewing direction
        // is compared, not a roll around it.
        Assert.True(Vector3.Dot(forward, meant) > MathF.Cos(0.2f * MathF.PI / 180f), $"{forward} vs {meant}");
        Assert.True(Vector3.Dot(Rotations.Forward(seen.Rotation), meant) > MathF.Cos(0.2f * MathF.PI / 180f), "the print is what the author saw");
    }

    private static (Vector3 Position, Vector3 Euler) Parse(string pose)
    {
        var m = PoseText().Match(pose);
        Assert.True(m.Success, pose);
        // Groups 1 to 3 are the position and 4 to 6 the rotation. The invariant culture keeps the
        // point as decimal sign on any machine.
        float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (new Vector3(F(1), F(2), F(3)), new Vector3(F(4), F(5), F(6)));
    }

    /// <summary>
    /// Anchored at both ends, so extra text around the pose fails the match; the numbers themselves
    /// are checked only by float.Parse.
    /// </summary>
    [GeneratedRegex(@"^""position"": \[(\S+), (\S+), (\S+)\], ""rotation"": \[(\S+), (\S+), (\S+)\]$")]
    private static partial Regex PoseText();
}
