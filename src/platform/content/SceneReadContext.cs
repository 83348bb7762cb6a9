using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>A reference written in a scene file, resolved once every object of the scene exists.</summary>
internal sealed record PendingReference(JsonSourceNode Node, Type TargetType, Action<object?> Assign);

/// <summary>What one scene read shares between its passes: problems, pending references, objects to validate.</summary>
internal sealed class SceneReadContext(Resources resources, string file, bool logProblems)
{
    public Resources Resources { get; } = resources;
    public string File { get; } = file;
    public ProblemList Problems { get; } = new();
    public List<PendingReference> References { get; } = new();
    public List<(ILoadValidation Target, JsonSourceNode Node)> Validations { get; } = new();
    public List<(Component Component, JsonSourceNode Node)> Components { get; } = new();
    public List<SceneObject> Roots { get; } = new();
    public MemberTable.Cache Members => Resources.MemberTables;

    /// <summary>What templates may still produce in this scene.</summary>
    public JsonTemplate.FillBudget Filled { get; } = new(PackageBudget.MaxTemplateCharactersPerScene);

    /// <summary>Objects made so far by this scene file.</summary>
    public int ObjectsMade { get; set; }

    /// <summary>Set once the scene has grown past its budget: nothing more of it is read.</summary>
    public bool OverBudget { get; set; }

    /// <summary>Records a problem as "file:line: json-path: message" (the file the node was read from) and logs it as an engine error.</summary>
    public void Report(JsonSourceNode node, string message) => Report($"{node.File}:{node.Line}: {node.Path}: {message}");

    public void Report(string line)
    {
        line = ProblemText.Cap(line);
        bool kept = Problems.Add(line, out bool firstLeftOut);
        if (!logProblems) return;
        if (kept) Resources.World.Log.Error(line);
        else if (firstLeftOut) Resources.World.Log.Error($"{line[..System.Math.Max(0, line.IndexOf(':'))]}: more than {PackageBudget.MaxProblemsPerFile} problems; the rest are not logged");
    }
}
