using SiteTour.App.I18n;

namespace SiteTour.Tests.Visitor;

/// <summary>
/// Every scene of the demo walked through its states as a visitor would, at window sizes from the
/// smallest to the widest, in every language of the package; each breach is listed with where it is.
/// </summary>
public class VisitorSweepTests
{
    public static readonly (int W, int H)[] Sizes = { (800, 600), (1280, 720), (1920, 1080), (2560, 1080) };

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var journey in VisitorJourneys.All)
            foreach (var (w, h) in Sizes) data.Add(journey.Name, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryStateOfTheSceneHoldsForAVisitor(string journey, int width, int height)
    {
        var (_, scene, walk) = VisitorJourneys.All.Single(j => j.Name == journey);
        var breaches = new List<Breach>();
        int languages = 1;
        for (int language = 0; language < languages; language++)
        {
            using var visitor = new Visitor(width, height, language);
            languages = LanguageTable.Of(visitor.Engine)?.languages.Count ?? 1;
            if (scene != "home.scene.json") visitor.Open(scene);
            var rules = new VisitorRules(visitor, journey);
            walk(visitor, rules);
            breaches.AddRange(rules.Breaches);
        }
        Assert.True(breaches.Count == 0, $"{breaches.Count} breaches:\n" + string.Join("\n", breaches.Distinct()));
    }
}
