using System.Globalization;
using System.Numerics;
using SiteTour.App.I18n;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.App.Panels;

/// <summary>
/// Fills the carousel's slides from the article file once, before the first frame: article n goes
/// into slide n (the labels named "Title" and "Copy", and every image element, sized to keep the
/// picture's proportions). A broken file is reported in one log line naming file and line; whatever
/// is sound is still filled, and slides without a sound article keep what was authored.
/// The file is written in the default language; the current language's version beside it (see
/// <see cref="LanguageTable.ForLanguage"/>) fills the slides instead, article by article, and the slides are
/// filled again when the language changes.
/// </summary>
[ContentName("JSONdata")]
public class JsonData : Behaviour, ILoadValidation
{
    public TextAsset? dataFile;
    public RectTransform? carousel;

    // Set when the scene's load check has already reported the files' problems, so they are not logged twice.
    private bool _reported;
    private LanguageTable? _table;
    private ArticleFile? _default;

    protected override void Start()
    {
        if (dataFile == null || carousel == null) return;
        _default = ArticleFile.Read(dataFile);
        Report(Problems(_default, carousel.SceneObject.Children.Count, null));
        _table = LanguageTable.Of(World);
        if (_table != null) _table.LanguageChanged += OnLanguageChanged;
        FillInLanguage();
    }

    protected override void OnDestroy()
    {
        if (_table != null) _table.LanguageChanged -= OnLanguageChanged;
    }

    private void OnLanguageChanged(int id) => FillInLanguage();

    private void FillInLanguage()
    {
        var items = _default!.Items;
        if (_table?.ForLanguage(dataFile) is { } translated && translated != dataFile)
        {
            var translation = ArticleFile.Read(translated);
            if (!_reported) Report(translation.Problems);
            items = Merged(translation.Items, items);
        }
        Fill(items, carousel!.SceneObject);
    }

    /// <summary>
    /// The translation's articles, with the default's wherever the translation has none or a broken one,
    /// and the default's title, copy or picture where the translation leaves one empty.
    /// </summary>
    public static List<Article?> Merged(List<Article?> translation, List<Article?> fallback)
    {
        var merged = new List<Article?>();
        for (int i = 0; i < Math.Max(translation.Count, fallback.Count); i++)
        {
            var source = i < fallback.Count ? fallback[i] : null;
            var target = i < translation.Count ? translation[i] : null;
            if (target == null || source == null) merged.Add(target ?? source);
            else merged.Add(new Article
            {
                title = target.title.Trim().Length > 0 ? target.title : source.title,
                copy = target.copy.Trim().Length > 0 ? target.copy : source.copy,
                image = target.image.Length > 0 ? target.image : source.image,
            });
        }
        return merged;
    }

    private void Report(List<string> problems)
    {
        if (problems.Count > 0 && !_reported)
            Engine.Log.Warning(problems[0] + (problems.Count > 1 ? $" (and {problems.Count - 1} more problems)" : ""));
    }

    private void Fill(List<Article?> articles, SceneObject slides)
    {
        for (int n = 0; n < articles.Count; n++)
        {
            if (n >= slides.Children.Count) return;
            if (articles[n] is not { } article) continue;
            var slide = slides.Children[n];
            Log("article found: " + article.title + " " + slide.Name);
            foreach (var child in ListWalk.Of(slide.Children))
            {
                Log(article.image);
                if (child.GetComponent<TextLabel>() is { } label)
                {
                    if (child.Name == "Title") label.Text = article.title;
                    else if (child.Name == "Copy") label.Text = article.copy;
                }
                if (child.GetComponent<Image>() is { } image && article.image.Length > 0) Picture(image, article.image, n);
            }
        }
    }

    private void Picture(Image image, string path, int n)
    {
        var sprite = Engine.Resources.Load<Sprite>(path);
        if (sprite == null)
        {
            Log("image not found " + path);
            return;
        }
        Log("media " + TextForm.Rect(sprite.Rect));
        var element = image.RectTransform;
        image.RectTransform.SizeDelta = FittedSize(sprite.Rect.Width, sprite.Rect.Height, element.Rect.Width, element.Rect.Height, out bool wide);
        Log((wide ? "scale wide for " : "scale tall for ") + n.ToString(CultureInfo.InvariantCulture));
        image.Sprite = sprite;
    }

    /// <summary>A wide picture keeps the element's width, a tall or square one its height; the other side keeps the picture's proportions.</summary>
    public static Vector2 FittedSize(float sw, float sh, float iw, float ih, out bool wide)
    {
        wide = sw > sh;
        return wide ? new Vector2(iw, sh / sw * iw) : new Vector2(sw / sh * ih, ih);
    }

    /// <summary>The file's problems, then too few articles for the slides, then pictures that cannot be loaded (when resources are given).</summary>
    private static List<string> Problems(ArticleFile file, int slideCount, Resources? resources)
    {
        var problems = new List<string>(file.Problems);
        if (file.Items.Count < slideCount && (file.Problems.Count == 0 || file.Items.Count > 0))
            problems.Add($"{file.File}:{file.ArticlesLine}: {file.Items.Count} articles for {slideCount} slides; the remaining slides keep their authored content");
        if (resources == null) return problems;
        for (int i = 0; i < file.Items.Count; i++)
        {
            if (file.Items[i] is not { image.Length: > 0 } article) continue;
            if (!resources.TryLoad(typeof(Sprite), article.image, out _, out var error))
                problems.Add($"{file.File}:{file.ImageLines[i]}: image not found '{article.image}' ({error})");
        }
        return problems;
    }

    public IEnumerable<string> Validate(Resources resources)
    {
        if (dataFile == null || carousel == null) return System.Array.Empty<string>();
        _reported = true;
        int slides = carousel.SceneObject.Children.Count;
        var original = ArticleFile.Read(dataFile);
        var problems = Problems(original, slides, resources);
        foreach (var path in resources.Variants(typeof(TextAsset), dataFile.Path))
        {
            if (!resources.TryLoad(typeof(TextAsset), path, out var asset, out var error) || asset is not TextAsset text)
            {
                problems.Add(error ?? $"cannot read '{path}'");
                continue;
            }
            var translation = ArticleFile.Read(text);
            problems.AddRange(Problems(translation, 0, resources));
            problems.AddRange(ArticleTranslation.Gaps(original, translation));
        }
        return problems;
    }
}
