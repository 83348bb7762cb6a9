namespace SiteTour.Platform.UI;

/// <summary>
/// Fades and gates a whole subtree: alpha multiplies down the hierarchy, interactable and blocks-raycasts
/// combine with AND (an element is interactable only when every group above it is).
/// </summary>
public sealed class CanvasGroup : UiBehaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity of the subtree, 0..1, multiplied with every graphic's own alpha.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.MathUtil.Clamp01(value); }

    /// <summary>When false, selectables below do not react.</summary>
    public bool Interactable = true;

    /// <summary>When false, nothing below is hit by the pointer.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>When true, groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups;

    /// <summary>Effective alpha, interactable and raycast flags of an object from the groups on it and above it.</summary>
    internal static (float Alpha, bool Interactable, bool BlocksRaycasts) Combined(Core.SceneObject o)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var x = o; x != null; x = x.Parent)
        {
            // Most objects have no group: asked first, so an object of many components is not walked for one.
            if (x.GetComponent<CanvasGroup>() == null) continue;
            var components = x.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) return (alpha, interactable, blocks);
            }
        }
        return (alpha, interactable, blocks);
    }
}
