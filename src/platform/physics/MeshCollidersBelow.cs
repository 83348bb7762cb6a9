using SiteTour.Platform.Core;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Makes a placed model solid: gives every drawn mesh below its object (inactive ones too) a mesh
/// collider of its own shape, once, when the scene starts. Meshes that have a collider already keep it.
/// </summary>
public sealed class MeshCollidersBelow : BehaviourBase
{
    protected internal override void Start()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (renderer.SceneObject.GetComponent<Collider>() == null) renderer.SceneObject.AddComponent<MeshCollider>();
    }
}
