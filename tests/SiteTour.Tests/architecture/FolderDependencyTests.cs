/*
 * Checks the dependency rules between source folders and between assemblies against a graph read
 * from the build under test. Each test picks the uses that break its rule and passes them to None,
 * which fails with one line per use, so an empty sequence means the rule holds. The graph is built
 * once and only read, so the tests can run in any order.
 */
namespace SiteTour.Tests.Architecture;

public class FolderDependencyTests
{
    private static readonly FolderGraph Graph = FolderGraph.OfThisBuild();

    /// <summary>
    /// The app's folders and the others each may use (besides the platform, which every one may use), as
    /// docs/architecture.md draws them. tourfile/ writes the tour's behaviours and their operations into the
    /// scenes it expands, so it names them.
    /// </summary>
    private static readonly Dictionary<string, string[]> AppDirections = new()
    {
        ["app/panels"] = ["app/video", "app/shell", "app/freeview", "app/tour", "app/i18n"],
        ["app/video"] = ["app/freeview", "app/i18n"],
        ["app/shell"] = ["app/freeview", "app/tour", "app/i18n"],
        ["app/freeview"] = ["app/tour", "app/i18n"],
        ["app/authoring"] = ["app/tourfile", "app/tour", "app/i18n"],
        ["app/tourfile"] = ["app/tour", "app/i18n"],
        ["app/tour"] = ["app/i18n"],
        ["app/i18n"] = [],
        ["app"] = [],
    };

    /// <summary>Fails listing every offending use in full (a collection's message would cut them).</summary>
    private static void None(IEnumerable<string> uses)
    {
        // The sequences are lazy queries, so they are run once into a list before being counted
        // and joined.
        var list = uses.ToList();
        if (list.Count > 0) Assert.Fail(string.Join("\n", list));
    }

    /// <summary>
    /// The trailing slash matters: sources directly in the platform root get the folder name
    /// "platform", which does not match and would be reported as missing from the app's drawing.
    /// </summary>
    private static bool InPlatform(string folder) => folder.StartsWith("platform/", StringComparison.Ordinal);

    /// <summary>
    /// A folder without recorded uses has no entry in the graph and yields nothing. Each line shows
    /// the one example kept for that pair of folders, not all its uses.
    /// </summary>
    private static IEnumerable<string> UsesOf(string folder, Func<string, bool> target) =>
        (Graph.Uses.GetValueOrDefault(folder) ?? new()).Where(kv => target(kv.Key)).Select(kv => $"{folder} → {kv.Key} ({kv.Value})");

    [Fact]
    public void NoTwoPlatformFoldersUseEachOther()
    {
        // Cycles returns whole loops, so a longer one such as a → b → c → a is caught as well as a
        // direct pair. For each loop the uses inside it are listed, to show which could be cut.
        var loops = Graph.Cycles(InPlatform).Select(group => string.Join(" ↔ ", group) + ": " + string.Join("; ",
            from a in @group from b in @group
            where Graph.Uses.TryGetValue(a, out var t) && t.ContainsKey(b)
            select $"{a} → {b} ({Graph.Uses[a][b]})"));
        None(loops);
    }

    [Theory]
    [InlineData("platform/formats")]
    [InlineData("platform/math")]
    public void BottomFoldersUseNoOtherFolder(string folder) => None(UsesOf(folder, _ => true));

    [Fact]
    public void OnlyTheEngineFolderUsesTheEngine() =>
        None(Graph.Uses.Keys.Where(f => InPlatform(f) && f != "platform/engine").SelectMany(f => UsesOf(f, t => t == "platform/engine")));

    [Fact]
    public void TheAppsFoldersUseEachOtherOnlyOneWayAsDrawn()
    {
        // Targets are added to the keys because a folder that uses nothing appears only as a
        // target.
        var appFolders = Graph.Uses.Keys.Concat(Graph.Uses.Values.SelectMany(t => t.Keys)).Where(f => !InPlatform(f)).Distinct();
        // This comes first because the next check walks only the folders in the drawing; one
        // missing there would have its own uses go unchecked.
        None(appFolders.Where(f => !AppDirections.ContainsKey(f)).Select(f => f + " is not in the drawing"));
        // Permission does not pass along: app/video may use app/freeview, which may use app/tour,
        // but a direct use of app/tour by app/video fails.
        None(AppDirections.SelectMany(d => UsesOf(d.Key, t => !InPlatform(t) && !d.Value.Contains(t))));
    }

    [Fact]
    public void OnlyTheBackendReferencesRaylibAndThePlatformReferencesNothingOfOurs()
    {
        // Looks at each assembly's direct references, ignoring case.
        var raylib = Graph.AssemblyReferences.Where(a => a.Key != "SiteTour.Backend")
            .SelectMany(a => a.Value.Where(r => r.Contains("raylib", StringComparison.OrdinalIgnoreCase)).Select(r => $"{a.Key} → {r}"));
        None(raylib);
        Assert.DoesNotContain(Graph.AssemblyReferences["SiteTour.Platform"], r => r.StartsWith("SiteTour.", StringComparison.Ordinal));
    }
}
