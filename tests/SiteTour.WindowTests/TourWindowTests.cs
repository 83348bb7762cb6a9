using System.Globalization;
using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>The guided tour in the real window, driven by an input script: a stop's panel is drawn beside the view.</summary>
[Collection(WindowCollection.Name)]
public class TourWindowTests
{
    [WindowFact]
    public void GuidedTour_AtTheFirstStopThePanelSlidesInOnTheRightAndTheViewStaysClear()
    {
        using var folder = new TempFolder();
        var shot = folder.File("stop1.png");
        var script = folder.File("tour.json");
        File.WriteAllText(script, $$"""[{"at": 0.5, "tap": "Start"}, {"at": 7.5, "screenshot": "{{shot.Replace("\\", "/")}}"}]""");
        var log = folder.File("run.log");
        int scene = BuildList.IndexOf("scenes/stop-tour.tour.json");
        var r = Sitetour.Run(new[] { "--scene", scene.ToString(CultureInfo.InvariantCulture), "--input", script, "--frames", "480", "--log", log });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("error: "));
        Assert.Contains("show state Stop1 Info c: False to: True", lines);

        var picture = Picture.Load(shot);
        // The panel's card: dark blue-grey below its text, with light title text near its top.
        var card = picture.Average(0.68, 0.74, 0.96, 0.80);
        Assert.True(card.R < 60 && card.G < 60 && card.B < 70 && card.B >= card.R, $"no panel card on the right: {card}");
        Assert.True(picture.ColourCount(0.68, 0.42, 0.96, 0.50) > 20, "no title text on the card");
        // The view on the left is the site, not covered: stone and grass with detail.
        int detail = picture.ColourCount(0.05, 0.2, 0.6, 0.8);
        Assert.True(detail > 60, $"the view beside the panel is empty ({detail} colours)");
        var view = picture.Average(0.05, 0.2, 0.6, 0.8);
        Assert.True(view.R > 70, $"the view beside the panel is dark: {view}");
    }
}
