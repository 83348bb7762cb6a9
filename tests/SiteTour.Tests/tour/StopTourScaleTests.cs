using System.Text.Json.Nodes;
using SiteTour.Desktop.Hosting;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Tests.Content;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Tour;

/// <summary>
/// The work of a stop tour's first frame grows in proportion to its stops: every card once laid out,
/// looked up and referred to, not once for every other card. Measured as work done (elements laid out,
/// bytes allocated), never as time.
/// </summary>
public class StopTourScaleTests
{
    [Fact]
    public void FourTimesTheStopsIsAboutFourTimesTheWork()
    {
        using var package = new TempPackage();
        CopyDemo(package.Root);
        var small = FirstFrameWork(package.Root, 150);
        var large = FirstFrameWork(package.Root, 600);
        // In proportion: 4 (and less, for what does not depend on the stops); growing with the square: 16.
        Assert.True(large.Layouts <= 6 * small.Layouts, $"elements laid out: {small.Layouts} for 150 stops, {large.Layouts} for 600");
        Assert.True(large.Bytes <= 6 * small.Bytes, $"bytes allocated: {small.Bytes} for 150 stops, {large.Bytes} for 600");
    }

    private static (long Layouts, long Bytes) FirstFrameWork(string root, int stops)
    {
        // The fixture's tour with its first stop repeated, each with a title of its own.
        var tour = JsonNode.Parse(File.ReadAllText(HostilePackageTests.Fixture("many-stops.tour.json")))!;
        var stop = tour["stops"]![0]!;
        var list = new JsonArray();
        for (int i = 0; i < stops; i++)
        {
            var copy = stop.DeepClone();
            copy["title"] = $"Stop {i}";
            list.Add(copy);
        }
        tour["stops"] = list;
        File.WriteAllText(Path.Combine(root, "scenes", "stop-tour.tour.json"), tour.ToJsonString());

        using var engine = new Engine(new EngineLog(capture: true));
        EngineFactory.RegisterTypes(engine);
        Assert.Null(ContentBinding.Open(engine, root));
        long layouts = engine.Ui.ElementsLaidOut;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        engine.Scenes.Load(2);
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);
        var work = (engine.Ui.ElementsLaidOut - layouts, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal("Guided tour", engine.Scenes.Current?.Name);
        return work;
    }

    private static void CopyDemo(string to)
    {
        var from = GeneratedContent.ContentRoot;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
