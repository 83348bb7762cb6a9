/*
 * Sets up a package folder and a sibling folder outside it, places symbolic links in the package
 * and checks what the readers make of them. The constructor writes the ordinary files, Link adds
 * the links a test needs, and NewEngine gives an engine whose resources are rooted at the package.
 * A refusal shows in one of three ways: a null resource with a logged error, a thrown
 * ContentException, or a null scene with a list of problems.
 */
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Tests.Render;

namespace SiteTour.Tests.Content;

/// <summary>Symbolic links inside a package may lead anywhere inside it and nowhere outside.</summary>
public sealed class ContentLinkTests : IDisposable
{
    private const string Secret = "the contents of a file outside the package";
    private readonly TempFolder _temp = new();
    private readonly string _root, _outside;

    /// <summary>
    /// xUnit makes a new instance for each test case, so links from one case never reach another.
    /// The package gets cube.gltf without its cube.bin, which exists only outside.
    /// </summary>
    public ContentLinkTests()
    {
        _root = Path.Combine(_temp.Path, "package");
        _outside = Path.Combine(_temp.Path, "outside");
        TestFiles.Write(_outside, "secret.txt", Secret);
        TestFiles.Write(_outside, "cube.bin", File.ReadAllBytes(TestFiles.Gltf("bevy/cube/cube.bin")));
        TestFiles.Write(_root, "Resources/notes/inside.txt", "inside");
        TestFiles.Write(_root, "models/cube.gltf", File.ReadAllBytes(TestFiles.Gltf("bevy/cube/cube.gltf")));
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The target need not exist yet, and a relative one is resolved from the link's own folder,
    /// not from the package root.
    /// </summary>
    private void Link(string at, string target)
    {
        var full = Path.Combine(_root, at);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.CreateSymbolicLink(full, target);
    }

    private Engine NewEngine()
    {
        var engine = new Engine(new EngineLog(capture: true));
        engine.Resources.ContentRoot = _root;
        return engine;
    }

    [Theory]
    [InlineData("Resources/notes/leak.txt", "secret.txt", "notes/leak", "Resources/notes/leak.txt")]      // a file link
    [InlineData("Resources/far", "", "far/secret", "Resources/far")]                                    // a folder link
    [InlineData("Resources/hop.txt", "../package/Resources/far2/secret.txt", "hop", "Resources/hop.txt")] // relative, through a second link
    public void ALinkLeadingOutsideIsRefusedNamingTheLink(string link, string target, string resource, string blamed)
    {
        // An empty target gives the outside folder itself. The third row's path comes back into
        // the package and leaves it again through far2, yet the blame falls on hop.txt, the link
        // met first.
        Link(link, Path.Combine(_outside, target));
        Link("Resources/far2", _outside);
        using var engine = NewEngine();
        Assert.Null(engine.Resources.Load<TextAsset>(resource));
        var error = Assert.Single(engine.Log.Lines, l => l.StartsWith("error: "));
        Assert.Contains($"through the link '{blamed}'", error);
        Assert.DoesNotContain(Secret, error);
        Assert.DoesNotContain(_outside, error);
    }

    [Fact]
    public void ModelBuffersAndScenesBehindOutsideLinksAreRefused()
    {
        Link("models/cube.bin", Path.Combine(_outside, "cube.bin"));
        var ex = Assert.Throws<ContentException>(() => GltfImporter.Load(Path.Combine(_root, "models/cube.gltf"), "models/cube.gltf"));
        Assert.Contains("link 'cube.bin'", ex.Message);

        // The scene is well formed and empty, so the single problem expected below is the link
        // alone.
        TestFiles.Write(_outside, "stolen.scene.json", "{\"objects\": []}");
        TestFiles.Write(_root, "build.json", "{\"scenes\": [\"scenes/stolen.scene.json\"]}");
        Link("scenes/stolen.scene.json", Path.Combine(_outside, "stolen.scene.json"));
        using var engine = NewEngine();
        Assert.Null(ContentPackage.Read(_root).Build(engine.Resources, 0, logProblems: false, out var problems));
        Assert.Contains("through the link 'scenes/stolen.scene.json'", Assert.Single(problems));
    }

    [Fact]
    public void PathsAndLinksThatStayInsideLoad()
    {
        Link("Resources/alias", Path.Combine(_root, "Resources/notes"));
        Link("Resources/notes/relative.txt", "inside.txt");
        File.Copy(TestFiles.Gltf("bevy/cube/cube.bin"), Path.Combine(_root, "models/cube.bin"));
        using var engine = NewEngine();
        Assert.Equal("inside", engine.Resources.Load<TextAsset>("alias/inside")!.Text);
        Assert.Equal("inside", engine.Resources.Load<TextAsset>("notes/relative")!.Text);
        Assert.Equal("inside", engine.Resources.Load<TextAsset>("notes/./../notes/inside")!.Text);
        // The path steps into models, back to the root and into models again, so it ends at
        // models/cube.gltf.
        Assert.Equal(Path.Combine(_root, "models", "cube.gltf"), SafePath.Combine(_root, "models/./../models/cube.gltf"));
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error: "));
        // The first step back reaches the root and the second goes above it. Check receives only
        // the text, so no link or file is needed to refuse it.
        Assert.Throws<ContentException>(() => SafePath.Check("models/../../x"));
    }

    [Fact]
    public void ALoopOfLinksIsAnErrorNotAHang()
    {
        // b.txt does not exist when a.txt is linked to it; the second link closes the circle.
        Link("Resources/a.txt", Path.Combine(_root, "Resources/b.txt"));
        Link("Resources/b.txt", Path.Combine(_root, "Resources/a.txt"));
        using var engine = NewEngine();
        Assert.Null(engine.Resources.Load<TextAsset>("a"));
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("error: ") && l.Contains("loop of links"));
    }
}
