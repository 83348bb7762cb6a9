using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>
/// Finds the topmost raycast target under a screen point: children before parents, masks and canvas groups
/// respected. A control drawn smaller than <c>minimumTarget</c> pixels answers over that much round its
/// centre, so a finger finds it on a small window.
/// </summary>
internal static class UiHitTest
{
    public static SceneObject? Under(IReadOnlyList<Canvas> canvases, Vector2 screen, float minimumTarget = 0f)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = Test(canvases[i].SceneObject, screen, minimumTarget);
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

    private static SceneObject? Test(SceneObject o, Vector2 screen, float minimumTarget)
    {
        if (!o.ActiveInHierarchy || StopsRaycasts(o)) return null;
        var rt = o.GetComponent<RectTransform>();
        bool inside = rt != null && rt.LocalRect.Contains(Vector2.Transform(screen, rt.FromScreen));
        if (!inside && rt != null && HasMask(o)) return null;
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Test(children[i], screen, minimumTarget);
            if (hit != null) return hit;
        }
        if (!inside && rt != null && minimumTarget > 0f && IsControl(o)) inside = WithinTarget(rt.ScreenRect, screen, minimumTarget);
        return inside && IsRaycastTarget(o) ? o : null;
    }

    private static bool IsControl(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Selectable { IsActiveAndEnabled: true } s && s.IsInteractable()) return true;
        return false;
    }

    /// <summary>Whether the point lies in the rectangle grown, where it is smaller, to the minimum target about its centre.</summary>
    private static bool WithinTarget(Math.Rect r, Vector2 p, float minimum)
    {
        float halfW = MathF.Max(r.Width, minimum) / 2f, halfH = MathF.Max(r.Height, minimum) / 2f;
        var c = r.Center;
        return MathF.Abs(p.X - c.X) <= halfW && MathF.Abs(p.Y - c.Y) <= halfH;
    }
}
