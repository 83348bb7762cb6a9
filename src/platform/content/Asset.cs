namespace SiteTour.Platform.Content;

/// <summary>Something loaded by resource path: a text, a picture, a clip, a controller, a model.</summary>
public abstract class Asset
{
    /// <summary>The path it was loaded by (resource path without extension, or content path for models).</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The last segment of the path.</summary>
    public string Name => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];

    public override string ToString() => Name + " (" + GetType().Name + ")";
}

/// <summary>A text file loaded as a resource (.json .srt .xml .txt).</summary>
public sealed class TextAsset : Asset
{
    public string Text { get; init; } = "";

    /// <summary>The file it was read from, relative to the content root, for messages about its contents.</summary>
    public string File { get; init; } = "";
}
