namespace SiteTour.Platform.Content;

/// <summary>
/// One file found for a resource path, handed to the loader of its asset type. A file made by an
/// expander (a tour file's clips) carries its text instead of living on disk.
/// </summary>
public sealed class ResourceFile(PackageFiles files, string resourcePath, string fullPath, string displayPath, string? generatedText = null)
{
    /// <summary>The path it was asked for.</summary>
    public string ResourcePath { get; } = resourcePath;

    public string FullPath { get; } = fullPath;

    /// <summary>The path to name in error messages (relative to the content root).</summary>
    public string DisplayPath { get; } = displayPath;

    public string Extension => System.IO.Path.GetExtension(FullPath).ToLowerInvariant();

    /// <summary>Where its bytes come from (the package's files, checked and within their kind's limit).</summary>
    public PackageFiles Files { get; } = files;

    public byte[] ReadBytes() => generatedText != null ? System.Text.Encoding.UTF8.GetBytes(generatedText) : Files.ReadAllBytes(FullPath, DisplayPath);

    public string ReadText() => generatedText ?? Files.ReadAllText(FullPath, DisplayPath);
}
