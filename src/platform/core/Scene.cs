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
    /// Creates the scene's objects under the engine's batch creation. Returns null (after logging why) when
    /// the scene cannot be loaded, with <paramref name="failure"/> the first reason ("file:line: message").
    /// </summary>
    Scene? Build(World world, int buildIndex, out string? failure);

    /// <summary>How many scenes the build list holds.</summary>
    int SceneCount { get; }
}

/// <summary>A scene source that can get a scene's heavy assets ready (off the main thread) before it is built.</summary>
public interface IScenePreparation
{
    /// <summary>Starts preparing the scene; returns at once. A later build takes what is ready and waits for the rest.</summary>
    void Prepare(int buildIndex);
}
