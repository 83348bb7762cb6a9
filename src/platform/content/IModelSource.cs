using SiteTour.Platform.Core;

namespace SiteTour.Platform.Content;

/// <summary>An asset that can place a tree of scene objects (a model's nodes) into a scene.</summary>
public interface IModelSource
{
    /// <summary>Creates the model's node tree as children of <paramref name="parent"/>, named after the nodes, and returns <paramref name="parent"/>.</summary>
    SceneObject Instantiate(Engine engine, SceneObject parent);
}
