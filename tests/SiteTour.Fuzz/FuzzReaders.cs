using SiteTour.Platform.Formats;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Input;
using SiteTour.Platform.Media;
using SiteTour.App.Video;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;
using SiteTour.Platform.Scan.Import;

namespace SiteTour.Fuzz;

/// <summary>What a reader made of one input: read without a problem, or refused with a clear error.</summary>
internal enum ReadResult { Accepted, Refused }

/// <summary>
/// One reader of the program and the files it is fuzzed from. <see cref="Read"/> reads one input the way a
/// run does; a clear refusal is a <see cref="ContentException"/> or reported problems, anything else that
/// escapes is a crash.
/// </summary>
internal sealed record FuzzReader(string Name, bool IsText, Func<string, IEnumerable<string>> Seeds, Func<Sandbox, byte[], ReadResult> Read)
{
    /// <summary>For templates: the resource path the input is read as, which grown inputs name to nest it in itself.</summary>
    public string? SelfTemplate { get; init; }

    /// <summary>A budget wider than the pass's, for readers that build whole scenes.</summary>
    public FuzzBudget? Budget { get; init; }

    /// <summary>Every reader, in the order a report lists them. A new file format adds its line here.</summary>
    public static readonly IReadOnlyList<FuzzReader> All = new FuzzReader[]
    {
        new("scenes", true, repo => Files(repo, "content/scenes", "*.scene.json"), ReadScene) { Budget = FuzzBudget.LargestScene },
        new("build list", true, repo => Files(repo, "content", "build.json", deep: false).Append(Fixture(repo, "long-key.build.json")), ReadBuildList),
        new("clips", true, repo => Files(repo, "content/Resources", "*.anim.json"), (s, b) => Resource<AnimationClip>(s, b, "fuzz/input.anim.json")),
        new("controllers", true, repo => Files(repo, "content/Resources", "*.controller.json"), (s, b) => Resource<AnimatorController>(s, b, "fuzz/input.controller.json")),
        new("materials", true, repo => Files(repo, "content/Resources", "*.mat.json").Append(Fixture(repo, "invalid-utf8.material.json")), (s, b) => Resource<Material>(s, b, "fuzz/input.mat.json")),
        new("input scripts", true, repo => Files(repo, "tests/fixtures/seeds", "*.input.json").Append(Fixture(repo, "comma-key-names.input.json")), ReadInputScript),
        new("pictures", false, repo => Files(repo, "content/Resources", "*.png").Concat(Files(repo, "tests/fixtures/seeds", "*.jpg"))
            .Concat(Files(repo, "tests/fixtures/bad-input", "*.png")).Concat(Files(repo, "tests/fixtures/bad-input", "*.jpg")), ReadPicture),
        new("glTF", false, repo => Files(repo, "content/models", "*.glb").Concat(new[] { "cube/cube.gltf", "cubes/Cubes.glb", "SimpleSkin/SimpleSkin.gltf", "TonemappingTest/TonemappingTest.gltf" }
            .Select(f => Path.Combine(repo, "tests/fixtures/gltf/bevy", f))), ReadModel),
        new("videos", false, repo => Files(repo, "tests/fixtures/video", "*.avi"), ReadVideo),
        new("subtitles", true, repo => Files(repo, "tests/fixtures/srt", "*.srt").Concat(Files(repo, "content/Resources", "*.srt"))
            .Concat(Files(repo, "tests/fixtures/hostile", "*.srt", deep: false)), ReadSubtitles),
        new("articles", true, repo => Files(repo, "content/Resources/articles", "*.json"), ReadArticles),
        new("templates", true, repo => Files(repo, "content/Resources/templates", "*.template.json").Concat(Files(repo, "tests/fixtures/hostile", "*.template.json")), ReadTemplate)
            { SelfTemplate = "fuzz/input", Budget = FuzzBudget.LargestScene },
        new("tour files", true, repo => Files(repo, "content/scenes", "*.tour.json").Append(Path.Combine(repo, "tests/fixtures/hostile/many-stops.tour.json")), ReadTour)
            { Budget = FuzzBudget.LargestScene },
        new("language files", true, repo => Files(repo, "content/Resources/i18n", "*.xml").Concat(Files(repo, "tests/fixtures/hostile", "*.xml")), ReadLanguage),
        new("sounds", false, repo => Files(repo, "content/Resources", "*.wav").Concat(Files(repo, "tests/fixtures/seeds", "*.wav")),
            (s, b) => Resource<AudioClip>(s, b, "fuzz/input.wav")),
        new("PLY scans", false, repo => Files(repo, "tests/fixtures/seeds", "*.ply"), ReadPly),
        new("OBJ scans", true, repo => Files(repo, "tests/fixtures/seeds", "*.obj"), ReadObj),
        new("multiresolution models", false, repo => Files(repo, "tests/fixtures/seeds", "*.scan"), ReadScanModel),
    };

    private static IEnumerable<string> Files(string repo, string folder, string pattern, bool deep = true) =>
        Directory.EnumerateFiles(Path.Combine(repo, folder), pattern, deep ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal);

    private static string Fixture(string repo, string name) => Path.Combine(repo, "tests/fixtures/bad-input", name);

    private static ReadResult ReadScene(Sandbox sandbox, byte[] bytes)
    {
        sandbox.Write(Sandbox.FuzzScene, bytes);
        return ReadScene(sandbox);
    }

    private static ReadResult ReadScene(Sandbox sandbox)
    {
        var engine = sandbox.ReadingEngine();
        var scene = ContentPackage.Read(sandbox.Root).Build(engine.Resources, sandbox.FuzzSceneIndex, logProblems: false, out var problems);
        var result = scene != null && problems.Count == 0 ? ReadResult.Accepted : ReadResult.Refused;
        sandbox.ClearScene();
        return result;
    }

    private static ReadResult ReadBuildList(Sandbox sandbox, byte[] bytes)
    {
        sandbox.Write("fuzz/build/build.json", bytes);
        return Refusal(() => ContentPackage.Read(Path.Combine(sandbox.Root, "fuzz/build")));
    }

    private static ReadResult Resource<T>(Sandbox sandbox, byte[] bytes, string file) where T : Asset
    {
        sandbox.Write("Resources/" + file, bytes);
        var path = file[..file.IndexOf('.')];
        return Refusal(() => sandbox.ReadingEngine().Resources.LoadUncached(typeof(T), path));
    }

    private static ReadResult ReadInputScript(Sandbox sandbox, byte[] bytes)
    {
        var full = sandbox.Write("fuzz/input.input.json", bytes);
        return Refusal(() => InputScript.Load(full));
    }

    // Through the package's files, as a run reads them: the size limit of the kind applies.
    private static ReadResult ReadPicture(Sandbox sandbox, byte[] bytes) => Resource<Texture>(sandbox, bytes, "fuzz/input.png");

    private static ReadResult ReadModel(Sandbox sandbox, byte[] bytes)
    {
        // A .gltf finds its buffers and pictures beside it; a .glb carries them inside.
        bool json = bytes.Length > 0 && bytes[0] == (byte)'{';
        var full = sandbox.Write(json ? "fuzz/models/input.gltf" : "fuzz/models/input.glb", bytes);
        foreach (var beside in new[] { "cube/cube.bin", "TonemappingTest/TonemappingTest.bin", "TonemappingTest/TestPattern.png" })
        {
            var target = Path.Combine(sandbox.Root, "fuzz/models", Path.GetFileName(beside));
            if (!File.Exists(target)) File.Copy(Path.Combine(sandbox.RepositoryRoot, "tests/fixtures/gltf/bevy", beside), target);
        }
        return Refusal(() => GltfImporter.Load(full, "models/input.gl" + (json ? "tf" : "b")));
    }

    private static ReadResult ReadVideo(Sandbox sandbox, byte[] bytes)
    {
        sandbox.Write("Resources/fuzz/input.avi", bytes);
        var engine = sandbox.ReadingEngine();
        // The built-in reader only: a damaged file must not send every input through an ffmpeg process.
        engine.Media.FindFfmpeg = static () => null;
        return Refusal(() => engine.Resources.LoadUncached(typeof(VideoClip), "fuzz/input"));
    }

    private static ReadResult ReadSubtitles(Sandbox sandbox, byte[] bytes) =>
        Text(sandbox, bytes, "fuzz/input.srt") is { } text && SrtReader.Read(text.Text).Error == null ? ReadResult.Accepted : ReadResult.Refused;

    // The article reader never throws: what it cannot use it reports as problems and leaves out.
    private static ReadResult ReadArticles(Sandbox sandbox, byte[] bytes) =>
        Text(sandbox, bytes, "articles/fuzz-input.json") is { } text && SiteTour.App.Panels.ArticleFile.Read(text).Problems.Count == 0
            ? ReadResult.Accepted : ReadResult.Refused;

    private static ReadResult ReadPly(Sandbox sandbox, byte[] bytes)
    {
        var full = sandbox.Write("fuzz/scans/input.ply", bytes);
        return Refusal(() => PlyReader.Read(full, "input.ply"));
    }

    /// <summary>The model beside the seed's material file and picture, so mutations reach them through its mtllib line.</summary>
    private static ReadResult ReadObj(Sandbox sandbox, byte[] bytes)
    {
        var seeds = Path.Combine(sandbox.RepositoryRoot, "tests/fixtures/seeds");
        sandbox.Write("fuzz/scans/wall.mtl", File.ReadAllBytes(Path.Combine(seeds, "wall.mtl")));
        sandbox.Write("fuzz/scans/well.jpg", File.ReadAllBytes(Path.Combine(seeds, "well.jpg")));
        var full = sandbox.Write("fuzz/scans/input.obj", bytes);
        return Refusal(() => ObjReader.Read(full, "input.obj", null));
    }

    /// <summary>Opens the file and reads every cluster and picture level, as streaming would over time.</summary>
    private static ReadResult ReadScanModel(Sandbox sandbox, byte[] bytes)
    {
        var full = sandbox.Write("fuzz/scans/input.scan", bytes);
        return Refusal(() =>
        {
            using var file = ScanFile.Open(full, "input.scan");
            for (int i = 0; i < file.Clusters.Count; i++) file.ReadClusters(i, 1);
            for (int l = 0; l < file.TextureLevels.Count; l++) file.ReadTextureLevel(l);
        });
    }

    private static ReadResult ReadLanguage(Sandbox sandbox, byte[] bytes)
    {
        if (Text(sandbox, bytes, "i18n/fuzz-input.xml") is not { } text) return ReadResult.Refused;
        var log = new SiteTour.Platform.Core.EngineLog(capture: true);
        return SiteTour.App.I18n.LanguageFileReader.Read(text, log) != null && log.ErrorCount == 0 ? ReadResult.Accepted : ReadResult.Refused;
    }

    // A template is read as a scene reads it: an object of the fuzz scene is made from it.
    private static ReadResult ReadTemplate(Sandbox sandbox, byte[] bytes)
    {
        sandbox.Write("Resources/fuzz/input.template.json", bytes);
        sandbox.Write(Sandbox.FuzzScene, """{"objects": [{"template": "fuzz/input", "name": "Fuzz"}]}"""u8.ToArray());
        return ReadScene(sandbox);
    }

    private static ReadResult ReadTour(Sandbox sandbox, byte[] bytes)
    {
        sandbox.Write(Sandbox.FuzzTour, bytes);
        var engine = sandbox.ReadingEngine();
        var scene = ContentPackage.Read(sandbox.Root).Build(engine.Resources, sandbox.FuzzTourIndex, logProblems: false, out var problems);
        var result = scene != null && problems.Count == 0 ? ReadResult.Accepted : ReadResult.Refused;
        sandbox.ClearScene();
        return result;
    }

    // A text file of the package read through its files (null when it is refused).
    private static TextAsset? Text(Sandbox sandbox, byte[] bytes, string file)
    {
        sandbox.Write("Resources/" + file, bytes);
        try { return (TextAsset)sandbox.ReadingEngine().Resources.LoadUncached(typeof(TextAsset), file[..file.LastIndexOf('.')]); }
        catch (ContentException) { return null; }
    }

    private static ReadResult Refusal(Action read)
    {
        try { read(); return ReadResult.Accepted; }
        catch (ContentException) { return ReadResult.Refused; }
    }
}
