/*
 * Checks that content files, not just labels, follow the tour's language. A version is found by
 * its name beside the default file, as articles.de is beside articles, and whatever it lacks is
 * shown from the default. The tests write small packages to a temporary folder, point the engine's
 * ContentRoot at it and switch the LanguageTable while carousels and a film are set up.
 * ContentRoot has to be set before files are loaded or a carousel is built. The last two tests
 * cover the validation that lists gaps in translations.
 */
using SiteTour.App.I18n;
using SiteTour.App.Panels;
using SiteTour.App.Video;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.UI;
using SiteTour.Tests.Content;
using SiteTour.Tests.Shell;
using SiteTour.Tests.Video;

namespace SiteTour.Tests.I18n;

/// <summary>Files written in the default language and their versions beside them: articles and film subtitles follow the tour's language.</summary>
public class LanguageVersionTests
{
    // English is the default (the first file); French has labels but no articles or subtitles of its own.
    private static readonly string[] Languages =
    {
        """<Language ID="0" LANG="en"><text key="k">en</text></Language>""",
        """<Language ID="1" LANG="de"><text key="k">de</text></Language>""",
        """<Language ID="2" LANG="fr"><text key="k">fr</text></Language>""",
    };

    /// <summary>
    /// Builds a table with all three languages, starting in the given one. The component and its
    /// files are set within one creation batch, which closes on return.
    /// </summary>
    private static LanguageTable Table(Engine engine, int current)
    {
        using (engine.BatchCreation())
        {
            var table = engine.CreateObject("Languages").AddComponent<LanguageTable>();
            table.currentLanguageID = current;
            table.languageFile = LanguageTableTests.File(Languages[0]);
            foreach (var more in Languages.Skip(1)) table.moreLanguageFiles.Add(LanguageTableTests.File(more, "Resources/i18n/more.xml"));
            return table;
        }
    }

    /// <summary>
    /// A trailing default code is replaced, in any letter case, provided a name is left in front of
    /// it; otherwise the new code is appended. So "castle-flight.EN" loses its ending, but
    /// "film.english" does not, as the whole last part must equal the code.
    /// </summary>
    [Theory]
    [InlineData("articles/brennock", "en", "de", "articles/brennock.de")]
    [InlineData("subtitles/castle-flight.en", "en", "de", "subtitles/castle-flight.de")]
    [InlineData("subtitles/castle-flight.EN", "en", "de-AT", "subtitles/castle-flight.de-AT")]
    [InlineData("subtitles/en", "en", "de", "subtitles/en.de")] // a name that is only the code is a name
    [InlineData("film.english", "en", "de", "film.english.de")]
    public void AVersionLivesBesideItsFileNamedByTheLanguage(string path, string defaultCode, string code, string expected) =>
        Assert.Equal(expected, LanguageVariants.PathFor(path, defaultCode, code));

    /// <summary>Two slides with "Title" and "Copy"; the German file translates the first article's title only.</summary>
    private static RectTransform Carousel(Engine engine, string name)
    {
        var canvas = engine.CreateObject(name);
        canvas.AddComponent<Canvas>();
        var content = engine.CreateObject("Content", canvas);
        var carousel = content.AddComponent<RectTransform>();
        // Two slides match the two default articles, slide i showing article i.
        for (int i = 0; i < 2; i++)
        {
            var slide = engine.CreateObject("Slide" + i, content);
            slide.AddComponent<RectTransform>();
            foreach (var label in new[] { "Title", "Copy" })
            {
                var o = engine.CreateObject(label, slide);
                o.AddComponent<RectTransform>();
                o.AddComponent<Text>().Text = "authored";
            }
        }
        var data = canvas.AddComponent<JsonData>();
        // Loaded here from the engine's ContentRoot, so the caller must have written the package
        // and set the root first.
        data.dataFile = engine.Resources.Load<TextAsset>("articles");
        data.carousel = carousel;
        return carousel;
    }

    /// <summary>
    /// Flattens the slides in order as title, copy, title, copy, so one comparison covers the whole
    /// carousel.
    /// </summary>
    private static string[] Shown(RectTransform carousel) =>
        carousel.SceneObject.Children.SelectMany(s => new[] { s.FindChild("Title")!, s.FindChild("Copy")! })
            .Select(o => o.GetComponent<Text>()!.Text).ToArray();

    [Fact]
    public void AnOpenCarouselAndTheNextOneFollowTheLanguageArticleByArticle()
    {
        using var f = new ShellFixture();
        // The German file has one article for two and leaves its copy empty, which tests both
        // fallbacks: a missing field and a missing article.
        using var package = new TempPackage()
            .Write("Resources/articles.json", """{ "articles": [ { "title": "Gate", "copy": "The gate." }, { "title": "Well", "copy": "The well." } ] }""")
            .Write("Resources/articles.de.json", """{ "articles": [ { "title": "Tor", "copy": "" } ] }""");
        f.Engine.Resources.ContentRoot = package.Root;
        var table = Table(f.Engine, 0);
        var open = Carousel(f.Engine, "Open");
        f.Run();
        Assert.Equal(new[] { "Gate", "The gate.", "Well", "The well." }, Shown(open));

        // The open carousel has to change within this call, as no frame runs before the check.
        table.SetLanguage(1);
        // What the translation lacks shows in the default language.
        Assert.Equal(new[] { "Tor", "The gate.", "Well", "The well." }, Shown(open));
        // Built after the switch, so it has to pick up German at its start without being told of a
        // change.
        var next = Carousel(f.Engine, "Next");
        f.Run();
        Assert.Equal(new[] { "Tor", "The gate.", "Well", "The well." }, Shown(next));

        // French is chosen twice with two carousels alive, yet its missing file may be named only
        // once.
        var logged = f.LogOf(() => { table.SetLanguage(2); table.SetLanguage(0); table.SetLanguage(2); });
        Assert.Equal(new[] { "Gate", "The gate.", "Well", "The well." }, Shown(open));
        Assert.Single(logged, l => l == "no fr version of articles (articles.fr); showing articles");
        // Falling back to the default is a plain log line, neither a warning nor an error.
        Assert.DoesNotContain(f.Log, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
    }

    /// <summary>
    /// French has no subtitle file, so its case expects the English one and a note; the other two
    /// find their own file and log nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "Resources/film.en.srt", false)]
    [InlineData(1, "Resources/film.de.srt", false)]
    [InlineData(2, "Resources/film.en.srt", true)]
    public void TheFilmAndTheCarouselVideoShowTheSubtitlesOfTheLanguageOrTheDefaultsWithOneLine(int language, string expected, bool fellBack)
    {
        using var rig = new VideoRig();
        using var package = new TempPackage()
            .Write("Resources/film.en.srt", "1\n00:00:00,500 --> 00:00:01,000\nThe gate\n")
            .Write("Resources/film.de.srt", "1\n00:00:00,500 --> 00:00:01,000\nDas Tor\n");
        rig.Engine.Resources.ContentRoot = package.Root;
        var table = Table(rig.Engine, language);
        var english = rig.Engine.Resources.Load<TextAsset>("film.en")!;
        var film = rig.Screen.AddComponent<FilmStarter>();
        // The two arrays belong together by index: the code at a position names the language of
        // the text at that position. French is absent from both.
        film.Languages = new[] { "en", "de" };
        film.SubtitleTexts = new[] { english, rig.Engine.Resources.Load<TextAsset>("film.de") };
        rig.Run();

        Assert.Equal(expected, rig.Subtitles.m_subtitlesText!.File);
        // The count must be exactly 1 or 0, so a line repeated in each frame would fail as well.
        Assert.Equal(fellBack ? 1 : 0, rig.Log.Count(l => l == "no fr subtitles for the film; showing en"));
        // The carousel's video asks the table for the version of its one authored file.
        Assert.Equal(expected, table.ForLanguage(english)!.File);
        // Asked a second time on purpose: the answer must be the same, and the log line counted
        // below must not appear twice.
        Assert.Equal(expected, table.ForLanguage(english)!.File);
        Assert.Equal(fellBack ? 1 : 0, rig.Log.Count(l => l.StartsWith("no fr version of film.en", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row holds one kind of gap and expects one problem. A title of blanks counts as missing,
    /// a syntax error is located by line only, and a count that differs is reported whether the
    /// translation has too few or too many articles. In the last row the surplus article also lacks
    /// its copy, but only the surplus is reported.
    /// </summary>
    [Theory]
    [InlineData("{ \"articles\": [ { \"title\": \"Tor\", \"copy\": \"Das Tor.\" } ] }", "Resources/articles.de.json:1: 1 articles, Resources/articles.json has 2: article 2 on is not translated")]
    [InlineData("{ \"articles\": [\n { \"title\": \" \", \"copy\": \"Das Tor.\" },\n { \"title\": \"Brunnen\", \"copy\": \"Der Brunnen.\" } ] }", "Resources/articles.de.json:2: article 1 has no \"title\" (the original's is 'Gate')")]
    [InlineData("{ \"articles\": [\n { \"title\": \"Tor\", \"copy\": \"Das Tor.\" },\n { \"title\": \"Brunnen\" } ] }", "Resources/articles.de.json:3: article 2 has no \"copy\"")]
    [InlineData("{ \"articles\": [\n { \"title\": \"Tor\", } ", "Resources/articles.de.json:2:")]
    [InlineData("{ \"articles\": [ {\"title\": \"A\", \"copy\": \"a\"}, {\"title\": \"B\", \"copy\": \"b\"},\n {\"title\": \"C\"} ] }", "Resources/articles.de.json:2: 3 articles, Resources/articles.json has 2: article 3 on translates nothing")]
    public void ValidateNamesTheLineOfEachGapInATranslation(string german, string expected)
    {
        using var f = new ShellFixture();
        using var package = new TempPackage()
            .Write("Resources/articles.json", """{ "articles": [ { "title": "Gate", "copy": "The gate." }, { "title": "Well", "copy": "The well." } ] }""")
            .Write("Resources/articles.de.json", german)
            .Write("Resources/articles.fr.old.json", "not an article file: two dotted parts are no language version");
        f.Engine.Resources.ContentRoot = package.Root;
        // JsonData sits on the canvas, the parent of the carousel's object, hence the step up from
        // the returned transform.
        var data = Carousel(f.Engine, "Open").SceneObject.Parent!.GetComponent<JsonData>()!;
        // Cuts a longer message to the expected length, so rows may give just its beginning, while
        // comparing whole arrays still demands exactly one problem.
        Assert.Equal(new[] { expected }, data.Validate(f.Engine.Resources).Select(p => p.Length > expected.Length ? p[..expected.Length] : p));
    }

    [Fact]
    public void ValidateNamesTextsMissingFromALanguageAndKeysTheDefaultLacks()
    {
        var english = LanguageTableTests.File("<Language ID=\"0\" LANG=\"en\">\n  <text key=\"a\">A</text>\n  <text key=\"b\">B</text>\n</Language>\n");
        var german = LanguageTableTests.File("<Language ID=\"1\" LANG=\"de\">\n  <text key=\"a\">A</text>\n  <text key=\"B\">B</text>\n</Language>\n", "Resources/i18n/de.xml");
        var broken = LanguageTableTests.File("<Language ID=\"2\" LANG=\"fr\"><text>", "Resources/i18n/fr.xml");
        var problems = LanguageCoverage.Problems(new[] { english, german, broken });
        // A file that cannot be parsed yields its one error only; its missing "a" and "b" are not
        // listed as well.
        Assert.Equal(3, problems.Count);
        // The broken file was passed last but is reported first, ahead of the comparison of keys.
        Assert.StartsWith("Resources/i18n/fr.xml:1:", problems[0]);
        Assert.StartsWith("Resources/i18n/de.xml:4: no text for \"b\" (Resources/i18n/en.xml:3 has one)", problems[1]);
        Assert.Equal("Resources/i18n/de.xml:3: \"B\" is not a key of Resources/i18n/en.xml", problems[2]);
    }
}
