/*
 * Checks the table of translated texts from the XML files up to the labels on screen. A TextAsset
 * with XML goes into a LanguageTable, which finds a text by key in the current language, and
 * TranslateText components put it into the labels beside them. The tests cover lookup rules,
 * faulty files, switching while running and a language chosen at launch. Labels get their texts
 * during a frame, so tests of labels call Run after building objects or loading a scene.
 */
using SiteTour.App.I18n;
using SiteTour.Platform.Content;
using SiteTour.Platform.UI;
using SiteTour.Tests.Shell;

namespace SiteTour.Tests.I18n;

public class LanguageTableTests
{
    /// <summary>
    /// Each entry serves one lookup rule below. The closing quotes set the indentation to strip, so
    /// the XML declaration really stands at the start of the text, where XML demands it.
    /// </summary>
    private const string English = """
        <?xml version="1.0" encoding="utf-8"?>
        <Language ID="0" LANG="en">
          <text key="title">Castle</text>
          <text key="title">second title</text>
          <text key="Title">Upper case</text>
          <text key="nested">Gate <b>and</b> <i>keep</i></text>
          <text key="escaped">Fish &amp; chips <![CDATA[<raw>]]></text>
          <anything key="">empty key</anything>
        </Language>
        """;

    /// <summary>
    /// The name matters as well as the text, since error lines begin with it.
    /// </summary>
    internal static TextAsset File(string text, string name = "Resources/i18n/en.xml") => new() { Text = text, File = name };

    /// <summary>
    /// Needs at least one file: the first becomes languageFile, the others go to moreLanguageFiles
    /// and share one name.
    /// </summary>
    internal static LanguageTable Table(ShellFixture f, int current, params string[] files) => f.Create<LanguageTable>("Languages", t =>
    {
        t.currentLanguageID = current;
        t.languageFile = File(files[0]);
        foreach (var more in files.Skip(1)) t.moreLanguageFiles.Add(File(more, "Resources/i18n/more.xml"));
    });

    /// <summary>
    /// A null result means no entry. The empty key is an ordinary key that can match, whereas a
    /// null key finds nothing.
    /// </summary>
    [Theory]
    [InlineData("title", "Castle")]          // the first of two entries with one key wins
    [InlineData("Title", "Upper case")]      // keys are case-sensitive
    [InlineData("TITLE", null)]
    [InlineData("nested", "Gate and keep")]  // grandchildren join their parent's text
    [InlineData("escaped", "Fish & chips <raw>")]
    [InlineData("", "empty key")]
    [InlineData("missing", null)]
    [InlineData(null, null)]
    public void LookupFindsTheFirstExactKeyOfTheCurrentLanguage(string? key, string? expected)
    {
        using var f = new ShellFixture();
        var table = Table(f, 0, English);
        Assert.Equal(expected, table.GetText(key));
        Assert.Same(table, LanguageTable.Of(f.Engine));
        // A key that is not found is no fault and leaves no log line.
        Assert.Empty(f.Log);
    }

    [Fact]
    public void PrefilledLanguagesAreSearchedFirstAndOtherIdentifiersNever()
    {
        using var f = new ShellFixture();
        var table = f.Create<LanguageTable>("Languages", t =>
        {
            t.currentLanguageID = 0;
            // The list is searched in order among languages with the current identifier. "title"
            // is found here before the file's "Castle", while "nested" is missing here, is skipped
            // in language 7 and comes from the file.
            t.languages.Add(new Language { languageID = 0, textKeyValueList = { new TextKeyValue { key = "title", value = "Prefilled" } } });
            t.languages.Add(new Language { languageID = 7, textKeyValueList = { new TextKeyValue { key = "nested", value = "other language" } } });
            t.languageFile = File(English);
        });
        Assert.Equal("Prefilled", table.GetText("title"));
        Assert.Equal("Gate and keep", table.GetText("nested"));
        // The file adds its own language although one with identifier 0 exists: two prefilled and
        // one loaded make three.
        Assert.Equal(3, table.languages.Count);
        // No language has identifier 5, and the lookup does not fall back to another one.
        table.currentLanguageID = 5;
        Assert.Null(table.GetText("title"));
    }

    /// <summary>
    /// The last column tells how much of the file survives. Malformed XML, a DTD, a wrong root or a
    /// bad ID discards the file, so "a" gives null; a missing LANG or an entry without a key costs
    /// only the log line. An ID such as " +0 " still reads as 0, and a bad ID is reported at the
    /// attribute's own line, 2, not at the tag's.
    /// </summary>
    [Theory]
    [InlineData("<Language ID=\"0\" LANG=\"en\"><text key=\"a\">A</text>", "Resources/i18n/en.xml:1:", null)]
    [InlineData("<?xml version=\"1.0\"?>\n<!DOCTYPE Language [<!ENTITY x \"boom\">]>\n<Language ID=\"0\" LANG=\"en\"><text key=\"a\">&x;</text></Language>", "Resources/i18n/en.xml:2:", null)]
    [InlineData("<!DOCTYPE Language SYSTEM \"file:///etc/passwd\">\n<Language ID=\"0\" LANG=\"en\"/>", "Resources/i18n/en.xml:1:", null)]
    [InlineData("<Texts ID=\"0\" LANG=\"en\"><text key=\"a\">A</text></Texts>", "Resources/i18n/en.xml:1: the root element is <Texts>", null)]
    [InlineData("<Language LANG=\"en\">\n<text key=\"a\">A</text></Language>", "Resources/i18n/en.xml:1: <Language> has no \"ID\"", null)]
    [InlineData("<Language\n ID=\"zero\" LANG=\"en\"><text key=\"a\">A</text></Language>", "Resources/i18n/en.xml:2: \"ID\" is 'zero'", null)]
    [InlineData("<Language ID=\"0\"><text key=\"a\">A</text></Language>", "Resources/i18n/en.xml:1: <Language> has no \"LANG\"", "A")]
    [InlineData("<Language ID=\" +0 \" LANG=\"en\">\n<text>no key</text>\n<text key=\"a\">A</text></Language>", "Resources/i18n/en.xml:2: <text> has no \"key\"", "A")]
    public void EveryFaultIsOneErrorLineWithFileAndLineAndLookupsGoOn(string xml, string expected, string? a)
    {
        using var f = new ShellFixture();
        // The second file is sound and has the same language, so finding "b" shows that a fault in
        // one file does not stop the next from loading.
        var table = Table(f, 0, xml, "<Language ID=\"0\" LANG=\"en\"><text key=\"b\">B</text></Language>");
        var line = Assert.Single(f.Log);
        Assert.StartsWith("error: " + expected, line);
        Assert.Equal(a, table.GetText("a"));
        Assert.Equal("B", table.GetText("b"));
        // The entity declared in the second case must not be expanded into a text.
        Assert.DoesNotContain("boom", table.GetText("a") ?? "");
    }

    [Fact]
    public void LabelsTakeTheTextInBothLabelKindsOrKeepTheirOwn()
    {
        using var f = new ShellFixture();
        Table(f, 0, English);
        var both = f.Engine.CreateObject("Both");
        var rich = both.AddComponent<RichTextLabel>();
        var plain = both.AddComponent<Text>();
        rich.Text = plain.Text = "authored";
        // One component serves both kinds of label on its object.
        both.AddComponent<TranslateText>().key = "title";
        var unknown = f.Engine.CreateObject("Unknown");
        unknown.AddComponent<Text>().Text = "own text";
        unknown.AddComponent<TranslateText>().key = "nothing";
        f.Run();
        Assert.Equal("Castle", rich.Text);
        Assert.Equal("Castle", plain.Text);
        Assert.Equal("own text", unknown.GetComponent<Text>()!.Text);
    }

    [Fact]
    public void WithoutTableALabelKeepsItsAuthoredText()
    {
        using var f = new ShellFixture();
        var o = f.Engine.CreateObject("Label");
        o.AddComponent<Text>().Text = "authored";
        o.AddComponent<TranslateText>().key = "title";
        f.Run();
        Assert.Equal("authored", o.GetComponent<Text>()!.Text);
        // A scene without a table is a normal case, so nothing is logged.
        Assert.Empty(f.Log);
    }

    /// <summary>
    /// Lacks "Title", which English has, so a label with that key shows what happens when only the
    /// other language knows it.
    /// </summary>
    private const string German = """
        <Language ID="1" LANG="de">
          <text key="title">Burg</text>
        </Language>
        """;

    [Fact]
    public void SwitchingTheLanguageRelabelsAtOnceAndHoldsAcrossSceneLoads()
    {
        using var f = new ShellFixture();
        // Only scene 0 creates the table and scene 1 holds just labels, so scene 0 must load first
        // and the table has to outlive the change of scene.
        f.Scenes.Builders[0] = e => Table(f, 0, English, German);
        Text? label = null;
        f.Scenes.Builders[1] = e =>
        {
            var o = e.CreateObject("Label");
            label = o.AddComponent<Text>();
            label.Text = "authored";
            o.AddComponent<TranslateText>().key = "title";
            var rest = e.CreateObject("Only English");
            rest.AddComponent<Text>().Text = "own";
            rest.AddComponent<TranslateText>().key = "Title";
        };
        f.Engine.Scenes.Load(0);
        f.Run();
        f.Engine.Scenes.Load(1);
        f.Run();
        Assert.Equal("Castle", label!.Text);

        LanguageTable.Of(f.Engine)!.SetLanguage(1);
        // No frame runs after SetLanguage: existing labels must change within the call.
        Assert.Equal("Burg", label.Text);
        // German has no "Title", so the label returns to its own text, not to the English "Upper
        // case" it could show before.
        Assert.Equal("own", f.Engine.Find("Only English")!.GetComponent<Text>()!.Text);

        // Loading again builds a new label and assigns it to the same variable, so the check below
        // is on an object that did not exist at the switch.
        f.Engine.Scenes.Load(1);
        f.Run();
        Assert.Equal("Burg", label.Text);
        // The start language stays 0 although the current one is now 1; switching does not change
        // it.
        Assert.Equal(0, LanguageTable.Of(f.Engine)!.StartLanguageId);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("error"));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("De")] // by its code, in any letter case
    public void ALaunchChoiceStartsTheFirstTableInItsLanguageBeforeAnyLabel(string choice)
    {
        using var f = new ShellFixture();
        f.Scenes.Builders[0] = e =>
        {
            Table(f, 0, English, German);
            var o = e.CreateObject("Label");
            o.AddComponent<Text>();
            o.AddComponent<TranslateText>().key = "title";
        };
        // A number selects by identifier, other text by language code. Either way the choice must
        // be made before the scene with the table loads, since it applies when the table starts.
        if (int.TryParse(choice, out int id)) StartLanguage.Choose(f.Engine, id);
        else StartLanguage.Choose(f.Engine, choice);
        f.Engine.Scenes.Load(0);
        f.Run();
        Assert.Equal("Burg", f.Engine.Find("Label")!.GetComponent<Text>()!.Text);
        // Unlike a later switch, a choice at launch does replace the start language: the table was
        // set up with 0.
        Assert.Equal(1, LanguageTable.Of(f.Engine)!.StartLanguageId);

        // An unknown identifier gives exactly one line in the log.
        Assert.Equal(new[] { "language 9 is not in the language table; labels keep their own texts" }, f.LogOf(() => LanguageTable.Of(f.Engine)!.SetLanguage(9)));
        Assert.Equal("", f.Engine.Find("Label")!.GetComponent<Text>()!.Text);
    }

    [Fact]
    public void ALaunchChoiceOfACodeNoFileHasKeepsThePackagesLanguageWithAWarning()
    {
        using var f = new ShellFixture();
        f.Scenes.Builders[0] = e => Table(f, 0, English, German);
        StartLanguage.Choose(f.Engine, "fr");
        f.Engine.Scenes.Load(0);
        f.Run();
        // The unknown code is dropped and the table keeps the identifier it was set up with.
        Assert.Equal(0, LanguageTable.Of(f.Engine)!.currentLanguageID);
        Assert.Contains("warning: --language fr: no language file has this code; the tour starts in its own language", f.Log);
    }
}
