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
    public static IReadOnlyList<string> Validate(string contentDir, params Assembly[] assemblies)
    {
        ContentPackage package;
        try { package = ContentPackage.Read(contentDir); }
        catch (ContentException ex) { return new[] { ex.Report }; }
        var problems = new List<string>();
        if (package.SceneCount == 0) problems.Add($"{ContentPackage.BuildFile}: the build list names no scenes");
        for (int i = 0; i < package.SceneCount; i++)
        {
            using var engine = new Engine(new EngineLog(capture: true));
            foreach (var a in assemblies) engine.Types.Register(a);
            package.Mount(engine.Resources);
            // The creation batch stays open: objects and fields are built and checked, but no
            // behaviour's creation or enabling step runs, so validating never executes scene logic.
            engine.Lifecycle.BeginBatch();
            package.Build(engine.Resources, i, logProblems: false, out var found);
            problems.AddRange(found.OrderBy(LineOf));
        }
        return problems;
    }

    // Content paths never hold ':', so the number after the first one is the line ("file:line: ...").
    private static int LineOf(string problem)
    {
        var parts = problem.Split(':', 3);
        return parts.Length == 3 && int.TryParse(parts[1], out var line) ? line : 0;
    }
}
