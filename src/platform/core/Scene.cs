namespace SiteTour.Platform.Core;

/// <summary>A loaded scene: its build index, name and the file it came from.</summary>
public sealed class Scene(int buildIndex, string name, string? path)
{
    public int BuildIndex { get; } = buildIndex;
    public string Name { get; } = name;
    public string? Path { get; } = path;
    public override string ToString() => Name;
}

/// <summary>Builds the objects of a scene by build index; the content package provides one.</summary>
public interface ISceneSource
{
    /// <summary>
    /// Starts building a scene: the build makes its objects in <see cref="ISceneBuild.Step"/>. Returns null
    /// (after logging why) when the scene cannot be loaded, with <paramref name="failure"/> the first reason
    /// ("file:line: message").
    /// </summary>
    ISceneBuild? BeginBuild(World world, int buildIndex, out string? failure);

    /// <summary>How many scenes the build list holds.</summary>
    int SceneCount { get; }
}

/// <summary>
/// One scene being built, a piece at a time. The scene manager holds back every object the steps create
/// (inactive, no behaviour step runs) until the last step, then lets them all in at once and calls
/// <see cref="Finish"/> inside the creation batch.
/// </summary>
public interface ISceneBuild
{
    Scene Scene { get; }

    /// <summary>
    /// Makes more of the scene's objects, stopping once <paramref name="deadline"/> (a
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp) has passed; true when every object exists.
    /// </summary>
    bool Step(long deadline);

    /// <summary>With the objects let in, before their creation steps: the checks that need them active.</summary>
    void Finish();
}

/// <summary>A scene source that can get a scene's heavy assets ready (off the main thread) before it is built.</summary>
public interface IScenePreparation
{
    /// <summary>Starts preparing the scene; returns at once. A later build takes what is ready and waits for the rest.</summary>
    void Prepare(int buildIndex);
}
