using SiteTour.Platform.Core;

namespace SiteTour.Platform.Content;

/// <summary>
/// Implemented by components whose authored data must meet expectations that a field's type cannot
/// express (an animator state per clip, a parameter on another object's controller, an index inside the
/// build list). Checked once a scene's references are resolved, by every load and by <c>validate</c>;
/// each breach is reported at the line of the field it names.
/// </summary>
public interface IAuthoredContract
{
    void CheckContract(ContractCheck check);
}

/// <summary>
/// Marks a reference field that a behaviour uses without testing it: a scene that leaves it unset is
/// reported as a problem at the component's line, with <paramref name="example"/> (a line to write) when given.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute(string? example = null) : Attribute
{
    /// <summary>What to write, as a scene file's line gives it, e.g. <c>"nextButton": "Canvas/Next"</c>.</summary>
    public string? Example => example;
}

/// <summary>
/// Marks an int field or property, or the parameter of an operation controls call, that holds a scene's
/// build index: a value outside the package's build list is reported where it is written.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class BuildIndexAttribute : Attribute;

/// <summary>What one contract check is given, and where it puts the breaches it finds.</summary>
public sealed class ContractCheck(Resources resources)
{
    private readonly List<(string? Field, int Index, string Message)> _problems = new();

    public Resources Resources { get; } = resources;

    /// <summary>How many scenes the package's build list holds; null when no package is open (a scene built in code).</summary>
    public int? SceneCount => Resources.World.Scenes.Source?.SceneCount;

    internal IReadOnlyList<(string? Field, int Index, string Message)> Problems => _problems;

    /// <summary>A breach of the component as a whole, reported at its line.</summary>
    public void Problem(string message) => _problems.Add((null, -1, message));

    /// <summary>A breach of one field, reported at the field's line (the component's when the field is not written).</summary>
    public void Problem(string field, string message) => _problems.Add((field, -1, message));

    /// <summary>A breach of one entry of an array field, reported at that entry's line.</summary>
    public void Problem(string field, int index, string message) => _problems.Add((field, index, message));
}
