/*
 * Produces the interface's draw list and finds the object under a screen point. BuildDrawList
 * walks forwards, parent before children, and appends items; Raycast walks backwards, children
 * before parent, so its first hit is the one drawn on top. Both bring layout up to date first,
 * because they read the rectangles and matrices it leaves. Alpha and clip travel down as
 * arguments, so one branch's values do not reach its siblings.
 */
using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

public sealed partial class UiSystem
{
    /// <summary>Everything to draw now, in drawing order: canvases by sort order, elements in hierarchy order (parents under children).</summary>
    public UiDrawList BuildDrawList()
    {
        EnsureLayout();
        var list = new UiDrawList();
        foreach (var canvas in Canvases)
            CollectDrawing(canvas.SceneObject, list, canvas.SortOrder, 1f, null);
        AddFocusRing(list);
        return list;
    }

    private static void CollectDrawing(SceneObject o, UiDrawList list, int sortOrder, float alpha, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return;
        // Groups multiply with each other and with the inherited value: 0.5 from above and 0.5
        // here give 0.25, which already applies to this object's own graphics.
        foreach (var g in o.GetComponents<CanvasGroup>())
            if (g.IsActiveAndEnabled) alpha *= g.Alpha;
        var rt = o.GetComponent<RectTransform>();
        // A null clip means unclipped and passes. An object that fails this test adds nothing
        // itself, but its children are still walked below.
        if (rt != null && alpha > 0f && clip is not { Width: <= 0 })
        {
            var context = new UiDrawContext(rt, sortOrder, alpha, clip);
            foreach (var c in o.Components)
                if (c is Graphic { IsActiveAndEnabled: true } graphic) graphic.AddDrawItems(list, context);
        }
        // Narrowed only after the object's own graphics were added, so a mask clips what lies
        // below it and not its own object.
        if (rt != null && HasMask(o))
        {
            var own = rt.ScreenRect;
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }
        foreach (var child in o.Children) CollectDrawing(child, list, sortOrder, alpha, clip);
    }

    private static bool HasMask(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is RectMask { IsActiveAndEnabled: true }) return true;
        return false;
    }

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

    /// <summary>The topmost raycast target under a screen point, in drawing order; masks and canvas groups respected.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        EnsureLayout();
        var canvases = Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(canvases[i].SceneObject, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? HitTest(SceneObject o, Vector2 screen)
    {
        if (!o.ActiveInHierarchy || StopsRaycasts(o)) return null;
        var rt = o.GetComponent<RectTransform>();
        bool inside = rt != null && rt.LocalRect.Contains(Vector2.Transform(screen, rt.FromScreen));
        if (!inside && rt != null && HasMask(o)) return null;
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], screen);
            if (hit != null) return hit;
        }
        // Comes after the children because they are drawn over their parent. An object without a
        // rectangle is never inside, so it can pass on a child's hit but not be hit itself.
        return inside && IsRaycastTarget(o) ? o : null;
    }
}
