using SiteTour.Platform.Engine;

namespace SiteTour.Tests.Architecture;

public class FolderDependencyTests
{
    private static readonly PlatformFolderGraph Graph = PlatformFolderGraph.Read(typeof(Engine).Assembly.Location);

    [Fact]
    public void NoTwoPlatformFoldersUseEachOther()
    {
        var loops = Graph.Cycles().Select(group => string.Join(" ↔ ", group) + ": " + string.Join("; ",
            from a in @group from b in @group
            where Graph.Uses.TryGetValue(a, out var t) && t.ContainsKey(b)
            select $"{a} → {b} ({Graph.Uses[a][b]})"));
        Assert.Empty(loops);
    }

    [Theory]
    [InlineData("formats")]
    [InlineData("math")]
    public void BottomFoldersUseNoOtherFolder(string folder) =>
        Assert.Empty(Graph.Uses.GetValueOrDefault(folder)?.Select(kv => $"{kv.Key} ({kv.Value})") ?? []);

    [Fact]
    public void OnlyTheEngineFolderUsesTheEngine() =>
        Assert.Empty(Graph.Uses.Where(kv => kv.Key != "engine" && kv.Value.ContainsKey("engine")).Select(kv => $"{kv.Key} ({kv.Value["engine"]})"));

    [Fact]
    public void PlatformReferencesNeitherTheAppNorTheBackendNorRaylib() =>
        Assert.DoesNotContain(Graph.AssemblyReferences, name =>
            name.StartsWith("SiteTour.", StringComparison.Ordinal) || name.Contains("raylib", StringComparison.OrdinalIgnoreCase));
}
