using System.Reflection;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Engine;

/// <summary>
/// Checks a content package without a window: reads build.json and builds every scene of the build
/// list into a throwaway engine, collecting every problem. Components are made and filled, but no
/// behaviour hook runs.
/// </summary>
public static class ContentValidator
{
    /// <summary>Every problem of the package as "file:line: message" (by scene, then by line); empty when it is sound.</summary>
    /// <param name="assemblies">Assemblies whose component types the scene files may name.</param>
    public static IReadOnlyList<string> Validate(string contentDir, params Assembly[] assemblies) =>
        Validate(contentDir, Array.Empty<IPackageCheck>(), ContentFiles.FromDisk(), assemblies);

    /// <summary>The same, and after every scene the checks across the package, whose problems come last.</summary>
    public static IReadOnlyList<string> Validate(string contentDir, IReadOnlyList<IPackageCheck> checks, params Assembly[] assemblies) =>
        Validate(contentDir, checks, ContentFiles.FromDisk(), assemblies);

    /// <summary>The same, every file read through <paramref name="files"/> (which may keep them for a build that follows).</summary>
    public static IReadOnlyList<string> Validate(string contentDir, IReadOnlyList<IPackageCheck> checks, ContentFiles files, params Assembly[] assemblies)
    {
        ContentPackage package;
        try { package = ContentPackage.Read(contentDir, files); }
        catch (ContentException ex) { return new[] { ex.Report }; }
        var problems = new List<string>();
        // Found once: guessing the unit reads the package's models.
        var (unitsPerMetre, _) = ModelUnits.Find(package);
        if (package.SceneCount == 0) problems.Add($"{ContentPackage.BuildFile}: the build list names no scenes");
        for (int i = 0; i < package.SceneCount; i++)
        {
            using var engine = new Engine(new EngineLog(capture: true));
            engine.UseUnits(unitsPerMetre);
            foreach (var a in assemblies) engine.Types.Register(a);
            package.Mount(engine.Resources);
            var authored = new List<(Component, JsonSourceNode)>();
            engine.Resources.AuthoredAt = authored;
            // The creation batch stays open: objects and fields are built and checked, but no
            // behaviour's creation or enabling step runs, so validating never executes scene logic.
            engine.Lifecycle.BeginBatch();
            package.Build(engine.Resources, i, logProblems: false, out var found);
            problems.AddRange(found.OrderBy(LineOf));
            foreach (var check in checks)
            {
                // A check that fails on an odd scene says so; the package's other problems are still listed.
                try { check.SceneBuilt(engine, authored); }
                catch (Exception ex) { problems.Add($"{package.ScenePaths[i]}: checking it ({check.GetType().Name}) failed: {ex.Message}"); }
            }
        }
        foreach (var check in checks) problems.AddRange(check.Problems());
        return problems;
    }

    // Content paths never hold ':', so the number after the first one is the line ("file:line: ...");
    // a line that names none (a file's "(and N more problems)") stays after those that do.
    private static int LineOf(string problem)
    {
        var parts = problem.Split(':', 3);
        return parts.Length == 3 && int.TryParse(parts[1], out var line) ? line : int.MaxValue;
    }
}
