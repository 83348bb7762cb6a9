using System.Text.RegularExpressions;
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.Platform.Input;
using SiteTour.Tests.Content;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Docs;

/// <summary>
/// Every input script the docs show (example files, and the scripts written out in the pages) plays on
/// the demo package as a reader would run it, without one error: the demo changes, and an example that no
/// longer fits it (a tap covered by an introduction added since) is caught here.
/// </summary>
public partial class DocsInputScriptTests
{
    private static string Docs => Path.Combine(Path.GetDirectoryName(GeneratedContent.ContentRoot)!, "docs");

    public static TheoryData<string> Examples()
    {
        var found = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Docs, "*.input.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            found.Add(Path.GetRelativePath(Docs, file));
        foreach (var page in Directory.EnumerateFiles(Docs, "*.md", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            int n = 0;
            foreach (Match block in JsonBlock().Matches(File.ReadAllText(page)))
                if (IsScript(block.Groups[1].Value)) found.Add($"{Path.GetRelativePath(Docs, page)}#{++n}");
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void EveryInputScriptOfTheDocsPlaysOnTheDemoWithoutErrors(string example)
    {
        using var folder = new TempPackage();
        var script = Path.Combine(folder.Root, "example.input.json");
        File.WriteAllText(script, TextOf(example));
        var log = Path.Combine(folder.Root, "run.log");
        var frames = (int)((InputScript.Load(script).Duration + 2) * 60);
        var options = new Options { Headless = true, InputScript = script, LogFile = log, Frames = frames };
        var (engine, error) = EngineFactory.Create(options, GeneratedContent.ContentRoot);
        Assert.Null(error);
        int exit;
        using (engine) exit = HeadlessHost.Run(engine!, options);

        var lines = File.ReadAllLines(log);
        Assert.Equal(0, exit);
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal));
    }

    private static string TextOf(string example)
    {
        int hash = example.IndexOf('#');
        if (hash < 0) return File.ReadAllText(Path.Combine(Docs, example));
        int wanted = int.Parse(example[(hash + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        return JsonBlock().Matches(File.ReadAllText(Path.Combine(Docs, example[..hash])))
            .Select(m => m.Groups[1].Value).Where(IsScript).ElementAt(wanted - 1);
    }

    // A list of steps, each with its moment: what the pages show as a script (other JSON blocks are scenes, tours).
    private static bool IsScript(string json) => json.TrimStart().StartsWith('[') && json.Contains("\"at\":", StringComparison.Ordinal);

    [GeneratedRegex(@"```json\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();
}
