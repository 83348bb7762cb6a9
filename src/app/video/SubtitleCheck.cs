using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;

namespace SiteTour.App.Video;

/// <summary>
/// What validation says of a subtitle text: it is read with the reader playback uses, and so are its
/// language versions beside it, so a fault shows when the package is checked rather than when the film plays.
/// </summary>
public static class SubtitleCheck
{
    /// <summary>Each fault as "file:line: message"; empty for none or no text.</summary>
    public static IEnumerable<string> Problems(Resources resources, TextAsset? subtitles)
    {
        if (subtitles == null) yield break;
        foreach (var problem in Check(subtitles)) yield return problem;
        if (subtitles.Path.Length == 0) yield break;
        foreach (var variant in resources.Variants(typeof(TextAsset), subtitles.Path))
            if (resources.TryLoad(typeof(TextAsset), variant, out var asset, out _) && asset is TextAsset text)
                foreach (var problem in Check(text)) yield return problem;
    }

    private static IEnumerable<string> Check(TextAsset text)
    {
        var result = SrtReader.Read(text.Text);
        if (result.Error != null)
            yield return ProblemText.Cap($"{(text.File.Length > 0 ? text.File : text.Path)}:{result.ErrorLine}: subtitles: {result.Error}");
    }
}
