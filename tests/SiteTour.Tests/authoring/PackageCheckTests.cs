/*
 * Checks what ContentBinding.Validate says about packages with one deliberate fault. Each test
 * makes a temporary package, from the demo content or the pose finder's first tour, changes its
 * text with Replace and expects exactly one message at a given place. That works only while the
 * untouched package gives no messages, which is tested for the demo content here as well.
 */
using SiteTour.Desktop.Hosting;
using SiteTour.Platform.Engine;
using SiteTour.Tests.Content;
using SiteTour.Tests.Tools;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Authoring;

/// <summary>Faults that used to pass as "content OK" and show nothing in a run: each is a problem or a warning at the line to fix.</summary>
public class PackageCheckTests
{
    /// <summary>
    /// The line numbers and distances belong to the demo content as it stands, so editing those
    /// scene files means updating these rows. In the first row one mistyped pattern breaks 18
    /// texts, yet it is a single message that names three and counts 15 more.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // file, written, mistyped, where it is reported, what it says
        { "scenes/stop-tour.tour.json", "\"stop.stop${number}-info\"", "\"stops.stop${number}-info\"", "scenes/stop-tour.tour.json:10: ", "no text for \"stops.stop1-info.kicker\", \"stops.stop1-info.title\", \"stops.stop1-info.body\" and 15 more in Resources/i18n/en.xml, Resources/i18n/de.xml" },
        { "scenes/rail-tour.tour.json", "\"rail.gate-point-info\"", "\"rail.gate-piont-info\"", "scenes/rail-tour.tour.json:15: ", "no text for \"rail.gate-piont-info.kicker\"" },
        { "scenes/home.scene.json", "\"home.menu.guided-tour\"", "\"home.menu.guided-tuor\"", "scenes/home.scene.json:144: ", "no text for \"home.menu.guided-tuor\" in Resources/i18n/en.xml, Resources/i18n/de.xml" },
        { "scenes/rail-tour.tour.json", "\"center\": [2.559, 0.327, -0.826]", "\"center\": [2.559, 40, -0.826]", "scenes/rail-tour.tour.json:15: ", "warning: the rail never passes through the volume of 'Gate Point', so its card never opens: the rail comes within 31.66 of it" },
        { "scenes/rail-tour.tour.json", "\"volume\": {\"size\": 9.6,", "\"volume\": {\"size\": 30,", "scenes/rail-tour.tour.json:21: ", "warning: the volumes of 'Well Point' and 'Keep Point' share a stretch of the rail" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ASilentFaultIsReportedAtItsLine(string file, string written, string mistyped, string where, string says)
    {
        using var package = DemoCopy();
        var path = Path.Combine(package.Root, file);
        var text = File.ReadAllText(path);
        // Without this a changed scene file would make Replace do nothing, and the failure would
        // look like a missing check instead of an outdated row.
        Assert.Contains(written, text);
        File.WriteAllText(path, text.Replace(written, mistyped));
        var problem = Assert.Single(ContentBinding.Validate(package.Root));
        Assert.StartsWith(where, problem);
        Assert.Contains(says, problem);
        // The expected text also sets the severity: a row that starts with "warning: " must be
        // classed as a warning, and the others must not.
        Assert.Equal(says.StartsWith("warning: ", StringComparison.Ordinal), IPackageCheck.IsWarning(problem));
    }

    [Fact]
    public void TheDemoPackageIsClean() => Assert.Empty(ContentBinding.Validate(GeneratedContent.ContentRoot));

    [Fact]
    public void AModelPastTheDefaultFarPlaneIsWarnedAtTheCamera_AWrittenFarPlaneIsTheAuthorsChoice()
    {
        using var package = PoseFinderTests.FirstTour();
        var tour = Path.Combine(package.Root, "scenes", "cubes.tour.json");
        var text = File.ReadAllText(tour);
        File.WriteAllText(tour, text
            .Replace("{\n  \"tourCamera\"", "{\n  \"camera\": {\"name\": \"Tour Camera\", \"tag\": \"MainCamera\", \"components\": [{\"type\": \"Camera\"}]},\n  \"tourCamera\"")
            .Replace("\"model\": \"models/Cubes.glb\"", "\"model\": \"models/Cubes.glb\", \"scale\": [150, 150, 150]"));
        package.Write("build.json", """{"unit": "m", "scenes": ["scenes/boot.scene.json", "scenes/cubes.tour.json"]}""");
        var problem = Assert.Single(ContentBinding.Validate(package.Root));
        Assert.StartsWith("scenes/cubes.tour.json:2: $.camera.components[0]: ", problem);
        // Only the first digit of the distance is checked, so small changes in how it is measured
        // do not matter.
        Assert.Contains("warning: the model reaches 1", problem);
        Assert.Contains("past its far plane at 1000: its far side is not drawn; write \"FarClipPlane\": ", problem);

        // 900 is even nearer than the default, yet no warning comes: a written value turns the
        // check off, whatever its size.
        File.WriteAllText(tour, File.ReadAllText(tour).Replace("[{\"type\": \"Camera\"}]", "[{\"type\": \"Camera\", \"FarClipPlane\": 900}]"));
        Assert.Empty(ContentBinding.Validate(package.Root));
    }

    [Fact]
    public void AMissingRequiredValueSaysWhatToWrite()
    {
        using var package = PoseFinderTests.FirstTour();
        var tour = Path.Combine(package.Root, "scenes", "cubes.tour.json");
        // The comma and space go with the value, so the file remains valid JSON and the missing
        // button is the only fault.
        File.WriteAllText(tour, File.ReadAllText(tour).Replace("\"nextButton\": \"Canvas/Next\", ", ""));
        var problem = Assert.Single(ContentBinding.Validate(package.Root));
        Assert.Contains("tourCamera needs 'nextButton': it is used without a test, so the scene must set it; write e.g. \"nextButton\": \"Canvas/Next\"", problem);
    }

    /// <summary>
    /// Copies the whole content tree so that a test can spoil files without touching the shared
    /// ones. The caller owns the result and must dispose it.
    /// </summary>
    internal static TempPackage DemoCopy()
    {
        var package = new TempPackage();
        foreach (var f in Directory.GetFiles(GeneratedContent.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(package.Root, Path.GetRelativePath(GeneratedContent.ContentRoot, f));
            // File.Copy does not create folders, so each target's folder is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return package;
    }
}
