/*
 * Searches the canvases and their object trees for the object a screen point falls on. Under takes
 * canvases and Test takes children from last to first, the reverse of drawing order, so the first
 * hit is the topmost. Rectangles and FromScreen matrices are read as they stand, so layout must
 * have run before. HasMask also tells the draw list builder and the focus ring where clipping
 * applies.
 */
using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>Finds the topmost raycast target under a screen point: children before parents, masks and canvas groups respected.</summary>
internal static class UiHitTest
{
    public static SceneObject? Under(IReadOnlyList<Canvas> canvases, Vector2 screen)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = Test(canvases[i].SceneObject, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    public static bool HasMask(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is RectMask { IsActiveAndEnabled: true }) return true;
        return false;
    }

    /// <summary>
    /// One enabled group that does not block raycasts takes out the object's whole subtree, because
    /// Test returns before it reaches the children.
    /// </summary>
    private static bool StopsRaycasts(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true, BlocksRaycasts: false }) return true;
        return false;
    }

    private static bool IsRaycastTarget(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static SceneObject? Test(SceneObject o, Vector2 screen)
    {
        if (!o.ActiveInHierarchy || StopsRaycasts(o)) return null;
        var rt = o.GetComponent<RectTransform>();
        bool inside = rt != null && rt.LocalRect.Contains(Vector2.Transform(screen, rt.FromScreen));
        // Only a mask cuts the subtree off here; without one, children reaching outside this
        // rectangle can still be hit.
        if (!inside && rt != null && HasMask(o)) return null;
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Test(children[i], screen);
            if (hit != null) return hit;
        }
        return inside && IsRaycastTarget(o) ? o : null;
    }
}
