using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>The kinds of file a content package holds, each with its own size limit.</summary>
public enum PackageFileKind { BuildList, Scene, Tour, Template, Language, Article, Subtitle, Picture, Model, Video, Sound, Data }

/// <summary>
/// What a content package may ask of a reader: how large each kind of file may be, how deep and how
/// large templates may grow a scene, how many problem lines one file may give. A package is content
/// a site may receive from anyone; these bounds keep a kiosk running whatever is in it. The table in
/// docs/architecture/content.md lists the same figures.
/// </summary>
public static class PackageBudget
{
    private const long Mb = 1024 * 1024;

    /// <summary>Templates inside templates, counted across children.</summary>
    public const int MaxTemplateDepth = 16;

    /// <summary>Objects one scene file may make (templates, compact formats and the nodes of the models it places included).</summary>
    public const int MaxObjectsPerScene = 100_000;

    /// <summary>
    /// Characters templates may produce in one scene, all instances together: each instance counts its
    /// template's text, and every character filled into a placeholder of a longer text.
    /// </summary>
    public const long MaxTemplateCharactersPerScene = 32 * Mb;

    /// <summary>Problem lines kept for one file; the rest are counted in one "(and N more)" line.</summary>
    public const int MaxProblemsPerFile = 100;

    /// <summary>Problems after which a scene's checks of what was made stop (each may look through every object).</summary>
    public const int MaxProblemsBeforeChecksStop = 1_000;

    /// <summary>The size limit of a kind, in bytes.</summary>
    public static long SizeLimit(PackageFileKind kind) => kind switch
    {
        PackageFileKind.BuildList => 1 * Mb,
        PackageFileKind.Scene => 32 * Mb,
        PackageFileKind.Tour => 16 * Mb,
        PackageFileKind.Template => 4 * Mb,
        PackageFileKind.Language => 16 * Mb,
        PackageFileKind.Article => 8 * Mb,
        PackageFileKind.Subtitle => 4 * Mb,
        PackageFileKind.Picture => 64 * Mb,
        PackageFileKind.Model => 256 * Mb,
        PackageFileKind.Video => 4096 * Mb,
        PackageFileKind.Sound => 128 * Mb,
        _ => 16 * Mb,
    };

    /// <summary>The kind a file is, by its name and folder ("Resources/articles/x.json" is an article).</summary>
    public static PackageFileKind KindOf(string path)
    {
        var p = Resources.Normalize(path).ToLowerInvariant();
        var name = System.IO.Path.GetFileName(p);
        if (name == ContentPackage.BuildFile && !p.Contains('/')) return PackageFileKind.BuildList;
        if (name.EndsWith(".scene.json", StringComparison.Ordinal)) return PackageFileKind.Scene;
        if (name.EndsWith(".tour.json", StringComparison.Ordinal)) return PackageFileKind.Tour;
        if (name.EndsWith(SceneTemplates.FileSuffix, StringComparison.Ordinal)) return PackageFileKind.Template;
        return System.IO.Path.GetExtension(name) switch
        {
            ".xml" => PackageFileKind.Language,
            ".srt" => PackageFileKind.Subtitle,
            ".png" or ".jpg" or ".jpeg" or ".bmp" or ".webp" => PackageFileKind.Picture,
            ".glb" or ".gltf" or ".bin" => PackageFileKind.Model,
            ".avi" or ".mp4" or ".webm" or ".mov" or ".mkv" => PackageFileKind.Video,
            ".wav" => PackageFileKind.Sound,
            ".json" when p.Contains("/articles/", StringComparison.Ordinal) || p.StartsWith("articles/", StringComparison.Ordinal) => PackageFileKind.Article,
            _ => PackageFileKind.Data,
        };
    }

    /// <summary>How a kind is named in messages and in the docs' table.</summary>
    public static string Describe(PackageFileKind kind) => kind switch
    {
        PackageFileKind.BuildList => "a build list",
        PackageFileKind.Scene => "a scene",
        PackageFileKind.Tour => "a tour file",
        PackageFileKind.Template => "a template",
        PackageFileKind.Language => "a language file",
        PackageFileKind.Article => "an article",
        PackageFileKind.Subtitle => "a subtitle file",
        PackageFileKind.Picture => "a picture",
        PackageFileKind.Model => "a model",
        PackageFileKind.Video => "a video",
        PackageFileKind.Sound => "a sound",
        _ => "a data file",
    };

    /// <summary>Throws the "too large" problem when a file of this length is over its kind's limit.</summary>
    public static void CheckSize(string displayPath, long length, PackageFileKind kind)
    {
        long limit = SizeLimit(kind);
        if (length > limit)
            throw new ContentException(displayPath, 0, $"too large ({Megabytes(length)} MB; the limit for {Describe(kind)} is {limit / Mb} MB)");
    }

    private static string Megabytes(long length) =>
        (length / (double)Mb).ToString(length < 10 * Mb ? "0.#" : "0", System.Globalization.CultureInfo.InvariantCulture);
}
