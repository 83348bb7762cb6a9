using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

/// <summary>
/// Builds what the interface draws: canvases in drawing order, each element's graphics in hierarchy order
/// (parents under children), with inherited canvas-group alpha and mask clipping.
/// </summary>
internal static class UiDrawListBuilder
{
    /// <summary>Empties <paramref name="list"/> and fills it from the canvases, which must be laid out.</summary>
    public static void Build(IReadOnlyList<Canvas> canvases, UiDrawList list)
    {
        list.Clear();
        for (int i = 0; i < canvases.Count; i++)
            Collect(canvases[i].SceneObject, list, canvases[i].SortOrder, 1f, null);
    }

    private static void Collect(SceneObject o, UiDrawList list, int sortOrder, float alpha, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { IsActiveAndEnabled: true } g) alpha *= g.Alpha;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null && alpha > 0f && clip is not { Width: <= 0 })
        {
            var context = new UiDrawContext(rt, sortOrder, alpha, clip);
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { IsActiveAndEnabled: true } graphic) graphic.AddDrawItems(list, context);
        }
        if (rt != null && UiHitTest.HasMask(o))
        {
            var own = rt.ScreenRect;
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], list, sortOrder, alpha, clip);
    }
}
