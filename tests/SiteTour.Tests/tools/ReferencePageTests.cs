/*
 * Keeps the authoring reference page in step with the code. Both tests register the app's types
 * and generate the Markdown in memory; one compares it with the committed page, the other checks
 * which names and settings it lists.
 */
using SiteTour.App;
using SiteTour.Platform.Core;
using SiteTour.Platform.Engine;

namespace SiteTour.Tests.Tools;

public class ReferencePageTests
{
    private const string Page = "docs/authoring/reference.md";

    [Fact]
    public void TheCommittedReferencePageIsTheOneTheCodeGenerates()
    {
        var types = new TypeRegistry();
        types.Register(AppTypes.Assembly);
        // The content folder sits directly under the repo root, so its parent is the base for
        // Page.
        var path = Path.Combine(Path.GetDirectoryName(GeneratedContent.ContentRoot)!, Page);
        // The comparison is exact, line endings included. Checking existence first gives a missing
        // page the same helpful message.
        Assert.True(File.Exists(path) && File.ReadAllText(path) == AuthoredReference.Markdown(types),
            $"{Page} is stale: run `dotnet run --project tools/ReferenceDocs -- {Page}`");
    }

    [Fact]
    public void ThePageListsContentNamesWithTheirSettingsOnly()
    {
        var types = new TypeRegistry();
        types.Register(AppTypes.Assembly);
        var page = AuthoredReference.Markdown(types);
        // Cuts out one type's section, up to the next heading, so that the checks below cannot
        // match another type's rows.
        var rails = page[page.IndexOf("### `CameraRails`", StringComparison.Ordinal)..];
        rails = rails[..rails.IndexOf("\n### ", 1, StringComparison.Ordinal)];
        Assert.Contains("| `railPath` (required) | `BezierPath` |  |", rails);
        Assert.Contains("| `settling` | `float` | 0.5 |", rails);
        Assert.DoesNotContain("`moving`", rails);
        Assert.Contains("### `tourCamera`", page);
        Assert.DoesNotContain("### `TourCamera`", page);
        Assert.Contains("### `arrival`", page[page.IndexOf("## Animator state behaviours", StringComparison.Ordinal)..]);
    }
}
