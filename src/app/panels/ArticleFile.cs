using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;

namespace SiteTour.App.Panels;

/// <summary>The article file as a whole: a collection title and the articles in slide order.</summary>
public sealed class Articles
{
    public string title = "";
    public Article[] articles = System.Array.Empty<Article>();
}

/// <summary>One slide's text and picture; <see cref="image"/> is a resource path, "" for none.</summary>
public sealed class Article
{
    public string title = "";
    public string copy = "";
    public string image = "";
}

/// <summary>
/// Reads an article file and keeps what is sound: an article of the wrong shape leaves its slot empty
/// (null) so later articles still meet their own slides, and every problem is kept as "file:line: message".
/// </summary>
public sealed class ArticleFile
{
    private ArticleFile(string file) => File = file;

    public string File { get; }

    /// <summary>The articles in slide order; null where an article could not be read.</summary>
    public List<Article?> Items { get; } = new();

    /// <summary>The line of each article's "image" value (0 when it has none), for naming it in problems.</summary>
    public List<int> ImageLines { get; } = new();

    /// <summary>The line each article starts on.</summary>
    public List<int> ItemLines { get; } = new();

    public List<string> Problems { get; } = new();

    /// <summary>The line the "articles" array starts on, or 1.</summary>
    public int ArticlesLine { get; private set; } = 1;

    public static ArticleFile Read(TextAsset asset)
    {
        var result = new ArticleFile(asset.File.Length > 0 ? asset.File : asset.Path);
        JsonSourceNode root;
        try { root = JsonSourceParser.Parse(asset.Text, result.File, JsonSyntax.CommentsAndTrailingCommas); }
        catch (ContentException ex)
        {
            result.Problems.Add(ex.Report);
            return result;
        }
        if (root.Kind != JsonSourceKind.Object)
        {
            result.Problems.Add(root.Error($"expected an object with \"articles\", got {root.Describe()}").Report);
            return result;
        }
        if (root.Get("title") is { Kind: not JsonSourceKind.String } title)
            result.Problems.Add(title.Error($"{title.Path}: expected a string, got {title.Describe()}").Report);
        if (root.Get("articles") is not { } list) return result;
        result.ArticlesLine = list.Line;
        if (list.Kind != JsonSourceKind.Array)
        {
            result.Problems.Add(list.Error($"{list.Path}: expected an array of articles, got {list.Describe()}").Report);
            return result;
        }
        foreach (var item in list.Items)
        {
            try
            {
                var article = JsonRecords.Read<Article>(item);
                article.title ??= "";
                article.copy ??= "";
                article.image ??= "";
                result.Items.Add(article);
            }
            catch (ContentException ex)
            {
                result.Problems.Add(ex.Report);
                result.Items.Add(null);
            }
            result.ImageLines.Add(item.Get("image")?.Line ?? item.Line);
            result.ItemLines.Add(item.Line);
        }
        return result;
    }
}
