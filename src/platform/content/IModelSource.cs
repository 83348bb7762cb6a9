using SiteTour.Platform.Core;

namespace SiteTour.Platform.Content;

/// <summary>A loaded model that can place its node tree into a scene (scene files name it with "model").</summary>
public interface IModelSource
{
    /// <summary>Creates the model's nodes as child objects of <paramref name="parent"/>, named after the model's nodes; returns the topmost node created.</summary>
    SceneObject Instantiate(World world, SceneObject parent);
}
