using SiteTour.App.Authoring;
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.Desktop.Scaffold;
using SiteTour.Platform.Content;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Input;
using SiteTour.Tests.Content;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Authoring;

/// <summary>In a rail tour the editor's I key adds a point of interest off the rail whose volume the rail passes through.</summary>
public class RailEditorTests
{
    private static readonly string Repo = Path.GetDirectoryName(GeneratedContent.ContentRoot)!;

    [Fact]
    public void APointAddedAwayFromTheRailGetsAVolumeTheRailPassesThrough_AndDeleteRemovesIt()
    {
        using var folder = new TempPackage();
        var root = Path.Combine(folder.Root, "tour");
        Assert.Equal(0, NewPackageCommand.Run(Path.Combine(Repo, "tests/fixtures/gltf/bevy/cubes/Cubes.glb"), root, null, GeneratedContent.ContentRoot));
        var rail = Path.Combine(root, PackageFiles.RailTour);
        var before = File.ReadAllText(rail);

        // Leave the first point and ride about an eighth of the way round, between two points, rise 3 m and slide 2 m sideways off the rail,
        // add a point there; then remove it again.
        var script = InputScript.Parse("""
            [ {"at": 0.5, "tap": "Canvas/Play"}, {"at": 1.0, "tap": "Canvas/Resume"}, {"at": 6.5, "tap": "Canvas/Pause"},
              {"at": 6.0, "press": "F2"}, {"at": 6.1, "press": "F2"},
              {"at": 6.2, "key": {"key": "E", "down": true}}, {"at": 6.7, "key": {"key": "E", "down": false}},
              {"at": 6.8, "key": {"key": "D", "down": true}}, {"at": 7.13, "key": {"key": "D", "down": false}},
              {"at": 7.2, "press": "I"},
              {"at": 8.0, "press": "Delete"} ]
            """, "hands.json");
        var (engine, error) = EngineFactory.Create(new Options { Headless = true, Scene = 3, Author = true }, root);
        Assert.True(engine != null, error);
        using (engine)
        {
            engine.Input.Source = new ScriptedInput(script, engine.Log, name => ScriptTargets.Locate(engine, name));
            string? Reload()
            {
                ContentBinding.Open(engine, root, quiet: true);
                engine.Resources.Forget();
                engine.Scenes.Load(3);
                return null;
            }
            engine.FindAll<PoseFinder>().Single().EditWith(new TourEditor(engine, root, Reload, null));
            for (int i = 0; i < 460; i++) engine.RunFrame(1f / 60f);

            var added = File.ReadAllText(rail);
            Assert.Equal(5, TourFileText.Parse(added, "rail").PointCount);
            var problems = ContentBinding.Validate(root);
            Assert.True(problems.Count == 0, string.Join("\n", problems) + "\n" + added);

            for (int i = 0; i < 60; i++) engine.RunFrame(1f / 60f);
            Assert.Equal(before, File.ReadAllText(rail));
        }
    }
}
