using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Makes a placed model solid: gives every drawn mesh below its object (inactive ones too) a mesh
/// collider of its own shape (a multiresolution model a <see cref="ScanCollider"/>), once, when the scene starts. Meshes that have a collider already keep it.
/// </summary>
public sealed class MeshCollidersBelow : BehaviourBase
{
    protected internal override void Start()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var o = renderer.SceneObject;
            if (o.GetComponent<Collider>() != null) continue;
            // A multiresolution model is solid at full resolution, whichever level it draws.
            if (o.GetComponent<ScanView>() != null) o.AddComponent<ScanCollider>();
            else o.AddComponent<MeshCollider>();
        }
    }
}
