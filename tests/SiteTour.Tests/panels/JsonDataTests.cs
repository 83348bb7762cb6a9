/*
 * Checks how JsonData fills a carousel's slides from a JSON file of articles, and what it logs and
 * reports when the file is broken. Slides writes the file and three pictures to a temporary
 * package, builds the slides with authored text, and runs one frame, so a test can check the
 * outcome as soon as it has one. Most tests then compare the slides with the log and with
 * Validate, which reads the same file and returns its problems with line numbers.
 */
using System.Numerics;
using SiteTour.App.Panels;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;
using SiteTour.Tests.Content;
using SiteTour.Tests.Render;

namespace SiteTour.Tests.Panels;

public class JsonDataTests
{
    /// <summary>
    /// A package with a wide (200 × 100), a tall (100 × 200) and a square (50 × 50) picture, and a
    /// carousel of <c>slides</c> slides, each with "Title", "Copy", a lower-case "title" and a 300 × 400
    /// picture element.
    /// </summary>
    private sealed class Slides : IDisposable
    {
        /// <summary>
        /// The order matters: the files are written before the engine loads them, the slides exist
        /// before JsonData is added, and its two fields are set before the frame that fills the
        /// slides.
        /// </summary>
        public Slides(string articles, int slides = 3)
        {
            Package.Write("Resources/articles.json", articles);
            // Only the proportions matter, so the pixels are left zero, four bytes for each.
            foreach (var (name, w, h) in new[] { ("wide", 200, 100), ("tall", 100, 200), ("square", 50, 50) })
                TestFiles.Write(Package.Root, $"Resources/pictures/{name}.png", TestFiles.Png(w, h, new byte[w * h * 4]));
            Engine = TempPackage.NewEngine();
            Engine.Types.Register(SiteTour.App.AppTypes.Assembly);
            Engine.Resources.ContentRoot = Package.Root;
            var canvas = Engine.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var carousel = Engine.CreateObject("Content", canvas);
            Carousel = carousel.AddComponent<RectTransform>();
            for (int i = 0; i < slides; i++)
            {
                var slide = Engine.CreateObject("Slide" + i, carousel);
                slide.AddComponent<RectTransform>();
                foreach (var name in new[] { "Title", "Copy", "title" })
                {
                    var label = Engine.CreateObject(name, slide);
                    label.AddComponent<RectTransform>();
                    // The authored text tells a label that was never touched from one that was
                    // filled with an empty string.
                    label.AddComponent<Text>().Text = "authored " + name;
                }
                var picture = Engine.CreateObject("Picture", slide);
                var rt = picture.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(300, 400);
                picture.AddComponent<Image>();
            }
            Data = canvas.AddComponent<JsonData>();
            Data.dataFile = Engine.Resources.Load<TextAsset>("articles");
            Data.carousel = Carousel;
            // JsonData does its work within this one frame; without it the labels would still hold
            // their authored text.
            Engine.RunFrame(1f / 60f);
        }

        /// <summary>
        /// Set by its initializer, so it exists before the constructor's body writes to it.
        /// </summary>
        public TempPackage Package { get; } = new();
        public Engine Engine { get; }
        public RectTransform Carousel { get; }
        public JsonData Data { get; }

        /// <summary>
        /// The slide is taken by its position among the children, the same order in which articles
        /// are matched to slides.
        /// </summary>
        public string Text(int slide, string label) => Carousel.SceneObject.Children[slide].FindChild(label)!.GetComponent<Text>()!.Text;

        public Image Picture(int slide) => Carousel.SceneObject.Children[slide].FindChild("Picture")!.GetComponent<Image>()!;

        /// <summary>
        /// The engine goes first, as its content root is the package's folder.
        /// </summary>
        public void Dispose()
        {
            Engine.Dispose();
            Package.Dispose();
        }
    }

    /// <summary>
    /// The second article has no title and one unknown field, and the third has its fields in
    /// another order: none of this counts as a problem.
    /// </summary>
    private const string Sound = """
        {
          "title": "Castle",
          "articles": [
            { "title": "Keep", "copy": "The keep.", "image": "pictures/wide" },
            { "copy": "No title.", "image": "pictures/tall", "extra": 1 },
            { "image": "pictures/square", "title": "Gate", "copy": "" }
          ]
        }
        """;

    [Theory]
    [InlineData(0, 300f, 150f, "scale wide for 0")]
    [InlineData(1, 200f, 400f, "scale tall for 1")]
    [InlineData(2, 400f, 400f, "scale tall for 2")] // square: the tall branch, width = height
    public void ArticlesFillSlidesByPositionAndPicturesKeepTheirProportions(int slide, float w, float h, string line)
    {
        using var s = new Slides(Sound);
        // A wide picture keeps the element's width of 300 and gets the height 300 × 100 / 200 =
        // 150. The others keep the height of 400: the tall one becomes 400 × 100 / 200 = 200 wide,
        // the square one 400, wider than its authored 300.
        Assert.Equal(new Vector2(w, h), s.Picture(slide).RectTransform.SizeDelta);
        Assert.NotNull(s.Picture(slide).Sprite);
        Assert.Contains(line, s.Engine.Log.Lines);
        Assert.Equal("authored title", s.Text(slide, "title")); // names match exactly
        // An article without a title clears the label; the authored text does not stay.
        Assert.Equal(new[] { "Keep", "", "Gate" }[slide], s.Text(slide, "Title"));
        Assert.Contains("article found: Keep Slide0", s.Engine.Log.Lines);
        Assert.Empty(s.Data.Validate(s.Engine.Resources));
    }

    /// <summary>
    /// The three rows differ in what is reported: a path that leads to no picture is logged, and an
    /// empty one is passed over in silence.
    /// </summary>
    [Fact]
    public void AMissingPictureOrNoPictureLeavesTheElementAsAuthored()
    {
        using var s = new Slides("""
            { "articles": [
              { "title": "A", "image": "pictures/none" },
              { "title": "B", "image": "" },
              { "title": "C", "image": "../../etc/passwd" }
            ] }
            """);
        Assert.Contains("image not found pictures/none", s.Engine.Log.Lines);
        Assert.Contains("image not found ../../etc/passwd", s.Engine.Log.Lines);
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(s.Picture(i).Sprite);
            Assert.Equal(new Vector2(300, 400), s.Picture(i).RectTransform.SizeDelta);
        }
        Assert.Equal("B", s.Text(1, "Title"));
        var problems = s.Data.Validate(s.Engine.Resources).ToList();
        Assert.Equal(2, problems.Count);
        Assert.StartsWith("Resources/articles.json:2: image not found 'pictures/none'", problems[0]);
        Assert.StartsWith("Resources/articles.json:4: image not found '../../etc/passwd'", problems[1]);
    }

    /// <summary>
    /// Each row gives the file, the start of the expected problem and the three titles that result.
    /// The number after the file name is the line at fault; in the third row it is 2 because the
    /// array opens on the second line.
    /// </summary>
    [Theory]
    // Bad JSON: nothing filled.
    [InlineData("{ \"articles\": [ { \"title\": \"A\" },\n  { \"title\": } ] }", "Resources/articles.json:2:", new[] { "authored Title", "authored Title", "authored Title" })]
    // A wrong type spoils only its own article; later ones still meet their slides.
    [InlineData("{ \"articles\": [\n { \"title\": 5 },\n { \"title\": \"B\" },\n { \"title\": \"C\" } ] }", "Resources/articles.json:2:", new[] { "authored Title", "B", "C" })]
    // Fewer articles than slides.
    [InlineData("{ \"articles\":\n [ { \"title\": \"A\" } ] }", "Resources/articles.json:2: 1 articles for 3 slides", new[] { "A", "authored Title", "authored Title" })]
    [InlineData("{ \"articles\": \"none\" }", "Resources/articles.json:1:", new[] { "authored Title", "authored Title", "authored Title" })]
    public void ABrokenFileLogsOneLineFillsWhatItCanAndValidateReportsTheSame(string json, string problemStart, string[] titles)
    {
        using var s = new Slides(json);
        Assert.Equal(titles, Enumerable.Range(0, 3).Select(i => s.Text(i, "Title")));
        // The colon after the file name picks out the lines that report a place in the file and
        // leaves out other mentions of it.
        var logged = s.Engine.Log.Lines.Where(l => l.Contains("articles.json:", StringComparison.Ordinal)).ToList();
        Assert.Single(logged);
        // Contains, because the log may put something before the message; Validate's text below
        // must begin with it.
        Assert.Contains(problemStart, logged[0]);
        var problems = s.Data.Validate(s.Engine.Resources).ToList();
        Assert.NotEmpty(problems);
        Assert.StartsWith(problemStart, problems[0]);
    }

    [Fact]
    public void MoreArticlesThanSlidesLeaveTheSurplusUnread()
    {
        // Three articles for one slide. Unlike too few articles, too many are no problem for
        // Validate, and the surplus is not even logged as found.
        using var s = new Slides(Sound, slides: 1);
        Assert.Equal("Keep", s.Text(0, "Title"));
        Assert.DoesNotContain(s.Engine.Log.Lines, l => l.StartsWith("article found: Gate", StringComparison.Ordinal));
        Assert.Empty(s.Data.Validate(s.Engine.Resources));
    }
}
