using System.Runtime.InteropServices;
using SiteTour.Desktop.Hosting;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Formats;

namespace SiteTour.Tests.Content;

/// <summary>
/// Packages made to hurt a reader (tests/fixtures/hostile): each is refused by validate with a problem
/// naming the file and line that cause it, instead of hanging, running out of memory or passing.
/// </summary>
public class HostilePackageTests
{
    internal static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "hostile", name);

    private static IReadOnlyList<string> Validate(string folder) => ContentValidator.Validate(folder, ContentBinding.ContentAssemblies());

    [Theory]
    // A template naming itself in a child: the depth counts across children.
    [InlineData("self-child-template", "Resources/templates/loop.template.json:2: ", "templates nest more than 16 deep")]
    // Ten templates each holding ten children of the next (10^10 objects).
    [InlineData("multiplying-templates", "Resources/templates/t8.template.json:", "the scene makes more than 100000 objects")]
    // Ten templates each passing its parameter on ten times (a 10^10-character text).
    [InlineData("growing-text", "Resources/templates/t5.template.json:2: ", "templates produce more than 32 million characters")]
    // An .mp4 that is a playlist naming a file outside the package.
    [InlineData("playlist-video", "Resources/videos/flight.mp4: cannot play video: the file is a playlist", "")]
    // A full stop in a subtitle's time stamp, read by the reader playback uses.
    [InlineData("bad-subtitles", "Resources/subtitles/flight.en.srt:6: ", "'00:00:02.500' is not a time stamp")]
    public void EachHostilePackageIsOneProblemAtTheLineThatCausesIt(string package, string at, string message)
    {
        var problems = Validate(Fixture(package));
        var problem = Assert.Single(problems);
        Assert.Contains(at, problem);
        Assert.Contains(message, problem);
    }

    [Fact]
    public void ProblemLinesOfOneFileAreCappedWithOneLineCountingTheRest()
    {
        // 150 keys of the default language missing from the second file: one problem each.
        var problems = Validate(Fixture("missing-keys"));
        Assert.Equal(101, problems.Count);
        Assert.Equal(100, problems.Count(p => p.Contains("no text for", StringComparison.Ordinal)));
        Assert.Equal("scenes/home.scene.json: (and 50 more problems)", problems[^1]);
    }

    public static TheoryData<string, string> SpecialFiles() => new()
    {
        { "Resources/pictures/p.png", "a picture" },
        { "scenes/home.scene.json", "a scene" },
        { "Resources/i18n/en.xml", "a language file" },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void ANamedPipeInPlaceOfAFileIsRefusedWithoutWaitingForAWriter(string file, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var package = CopyOf("special-files");
        var full = Path.Combine(package.Root, file);
        File.Delete(full);
        Assert.Equal(0, mkfifo(full, 0x1A4));
        var problems = ValidateGuarded(package.Root);
        Assert.Contains(problems, p => p.Contains(file, StringComparison.Ordinal) && p.Contains("is a named pipe, not a regular file", StringComparison.Ordinal));
        Assert.NotEmpty(kind);
    }

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void AFileBeyondItsKindsLimitIsRefusedBeforeItIsRead(string file, string kind)
    {
        using var package = CopyOf("special-files");
        // 1.5 GB without writing it: the file is sparse, and only its length is looked at.
        using (var stream = new FileStream(Path.Combine(package.Root, file), FileMode.Create)) stream.SetLength(1536L * 1024 * 1024);
        var problems = ValidateGuarded(package.Root);
        Assert.Contains(problems, p => p.Contains(file, StringComparison.Ordinal) && p.Contains($"too large (1536 MB; the limit for {kind} is ", StringComparison.Ordinal));
    }

    [Fact]
    public void DeepXmlIsRefusedAtTheLineWhereItIsTooDeep()
    {
        using var package = CopyOf("special-files");
        File.Copy(Fixture("deep-language.xml"), Path.Combine(package.Root, "Resources/i18n/en.xml"), overwrite: true);
        // The root and 63 nested elements are fine; the 64th nested one, on line 66, is one too many.
        Assert.Contains(Validate(package.Root), p => p.Contains("Resources/i18n/en.xml:66: elements nest more than 64 deep", StringComparison.Ordinal));

        // 200,000 deep once cost minutes and ended in a stack overflow.
        var deep = "<Language>" + string.Concat(Enumerable.Repeat("<b>\n", 200_000)) + string.Concat(Enumerable.Repeat("</b>", 200_000)) + "</Language>";
        var ex = Assert.Throws<ContentException>(() => SafeXml.Load(deep, "deep.xml"));
        Assert.Equal(64, ex.Line);
    }

    private static TempPackage CopyOf(string fixture)
    {
        var package = new TempPackage();
        var from = Fixture(fixture);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(package.Root, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return package;
    }

    // A reader that blocks on a pipe would hang the whole run; this fails the test instead.
    private static IReadOnlyList<string> ValidateGuarded(string folder)
    {
        var validating = Task.Run(() => Validate(folder));
        Assert.True(validating.Wait(TimeSpan.FromMinutes(1)), "validate is still reading (blocked on the file?)");
        return validating.Result;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(byte[] path, uint mode);

    private static int mkfifo(string path, uint mode) => mkfifo(System.Text.Encoding.UTF8.GetBytes(path + "\0"), mode);
}
