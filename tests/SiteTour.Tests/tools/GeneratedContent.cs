using SharpGLTF.Schema2;

namespace SiteTour.Tests.Tools;

/// <summary>The committed output of tools/ContentBuilder, found from the test binaries by walking up to the repo root.</summary>
internal static class GeneratedContent
{
    public static string ContentRoot { get; } = Path.Combine(FindRepoRoot(), "content");

    public static string PathOf(string relative) => Path.Combine(ContentRoot, relative);

    public static ModelRoot LoadModel(string relative) => ModelRoot.Load(PathOf(relative));

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SiteTour.sln"))) return dir.FullName;
        throw new InvalidOperationException("SiteTour.sln not found above " + AppContext.BaseDirectory);
    }
}
