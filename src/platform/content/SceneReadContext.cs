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
    public List<string> Problems { get; } = new();
    public List<PendingReference> References { get; } = new();
    public List<(ILoadValidation Target, JsonSourceNode Node)> Validations { get; } = new();
    public List<(Component Component, JsonSourceNode Node)> Components { get; } = new();
    public List<SceneObject> Roots { get; } = new();
    public MemberTable.Cache Members => Resources.MemberTables;

    /// <summary>Records a problem as "file:line: json-path: message" (the file the node was read from) and logs it as an engine error.</summary>
    public void Report(JsonSourceNode node, string message) => Report($"{node.File}:{node.Line}: {node.Path}: {message}");

    public void Report(string line)
    {
        line = ProblemText.Cap(line);
        Problems.Add(line);
        if (logProblems) Resources.World.Log.Error(line);
    }
}
