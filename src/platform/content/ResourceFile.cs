using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>
/// One file found for a resource path, handed to the loader of its asset type. An asset made by an
/// expander (a tour file's clips) is a JSON document built as nodes instead of a file on disk: its nodes
/// stand where the author wrote the values, so a loader's problem names the author's file and line.
/// </summary>
public sealed class ResourceFile(ContentFiles files, string resourcePath, string fullPath, string displayPath, JsonSourceNode? document = null)
{
    /// <summary>The path it was asked for.</summary>
    public string ResourcePath { get; } = resourcePath;

    public string FullPath { get; } = fullPath;

    /// <summary>The path to name in error messages (relative to the content root).</summary>
    public string DisplayPath { get; } = displayPath;

    public string Extension => System.IO.Path.GetExtension(FullPath).ToLowerInvariant();

    /// <summary>Where its bytes come from (the package's files, checked and within their kind's limit).</summary>
    public ContentFiles Files { get; } = files;

    public byte[] ReadBytes() => document == null ? Files.ReadAllBytes(FullPath, DisplayPath) : throw NotAFile();

    public string ReadText() => document == null ? Files.ReadAllText(FullPath, DisplayPath) : throw NotAFile();

    /// <summary>The JSON document: the one an expander built, else the file parsed.</summary>
    public JsonSourceNode ReadJson(JsonSyntax syntax) => document ?? JsonSourceParser.Parse(ReadBytes(), DisplayPath, syntax);

    // Only JSON loaders read what an expander builds; any other loader asked for one is a fault of the expander.
    private ContentException NotAFile() => new(DisplayPath, 0, $"'{ResourcePath}' was built as a JSON document, which this asset type's loader does not read");
}
