namespace SiteTour.App.Panels;

/// <summary>
/// What a language version of an article file lacks against the file it translates: articles it does not
/// have, and titles or texts left empty where the original has one. Each gap is "file:line: message" in the
/// translation; the visitor would see the original's text there.
/// </summary>
public static class ArticleTranslation
{
    public static List<string> Gaps(ArticleFile original, ArticleFile translation)
    {
        var gaps = new List<string>();
        int have = translation.Items.Count, want = original.Items.Count;
        if (translation.Problems.Count > 0 && have == 0) return gaps;
        if (have < want)
            gaps.Add($"{translation.File}:{translation.ArticlesLine}: {have} articles, {original.File} has {want}: article {have + 1} on is not translated and shows the original");
        else if (have > want)
            gaps.Add($"{translation.File}:{translation.ItemLines[want]}: {have} articles, {original.File} has {want}: article {want + 1} on translates nothing");
        for (int i = 0; i < Math.Min(have, want); i++)
        {
            if (original.Items[i] is not { } source || translation.Items[i] is not { } target) continue;
            if (source.title.Length > 0 && target.title.Trim().Length == 0)
                gaps.Add($"{translation.File}:{translation.ItemLines[i]}: article {i + 1} has no \"title\" (the original's is '{source.title}')");
            if (source.copy.Length > 0 && target.copy.Trim().Length == 0)
                gaps.Add($"{translation.File}:{translation.ItemLines[i]}: article {i + 1} has no \"copy\" (the original has one)");
        }
        return gaps;
    }
}
