using System.Numerics;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>
/// Places the active children side by side from the left, each keeping its own width, with spacing and
/// padding; children are centred vertically (or stretched to the height with <see cref="ControlChildHeight"/>).
/// With <see cref="FitContentWidth"/> the element's own width becomes the width of the row. Children
/// of an element without this component are placed by hand.
/// </summary>
public sealed class HorizontalLayout : UiBehaviour
{
    public float Spacing;
    public float PaddingLeft;
    public float PaddingRight;
    public float PaddingTop;
    public float PaddingBottom;

    /// <summary>Stretch every child to the element's height less the vertical padding.</summary>
    public bool ControlChildHeight;

    /// <summary>Size the element's width to the row of children (for scroll-view content).</summary>
    public bool FitContentWidth;

    protected internal override void OnEnable() => Ui.MarkDirty(RectTransform);

    protected internal override void OnDisable() => Ui.MarkDirty(RectTransform);

    /// <summary>Sets the element's own width to the row's width, before its rectangle is computed.</summary>
    internal void FitContainer(RectTransform rt, Vector2 parentSize)
    {
        if (!FitContentWidth) return;
        float total = PaddingLeft + PaddingRight;
        int n = 0;
        foreach (var child in Children(rt))
        {
            total += ChildWidth(child, rt.LocalRect.Width);
            n++;
        }
        if (n > 1) total += Spacing * (n - 1);
        var d = rt.SizeDelta;
        d.X = total - parentSize.X * (rt.AnchorMax.X - rt.AnchorMin.X);
        rt.SetSizeDeltaByLayout(d);
    }

    /// <summary>Places the children inside the element's freshly computed rectangle.</summary>
    internal void Arrange(RectTransform rt)
    {
        float x = PaddingLeft;
        float height = rt.LocalRect.Height;
        foreach (var child in Children(rt))
        {
            float w = ChildWidth(child, rt.LocalRect.Width);
            var pivot = child.Pivot;
            float apX = x + pivot.X * w;
            if (ControlChildHeight)
            {
                // Stretched vertically between the paddings.
                float h = height - PaddingTop - PaddingBottom;
                float apY = PaddingBottom + pivot.Y * h - pivot.Y * height;
                child.SetByLayout(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(apX, apY), new Vector2(w, -(PaddingTop + PaddingBottom)));
            }
            else
            {
                float h = child.SizeDelta.Y + (child.AnchorMax.Y - child.AnchorMin.Y) * height;
                float apY = (PaddingBottom - PaddingTop) / 2f + (pivot.Y - 0.5f) * h;
                child.SetByLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(apX, apY), new Vector2(w, h));
            }
            x += w + Spacing;
        }
    }

    private static float ChildWidth(RectTransform child, float parentWidth) =>
        child.SizeDelta.X + (child.AnchorMax.X - child.AnchorMin.X) * parentWidth;

    private static IEnumerable<RectTransform> Children(RectTransform rt)
    {
        foreach (var o in ListWalk.Of(rt.SceneObject.Children))
            if (o.Exists && o.ActiveSelf && o.GetComponent<RectTransform>() is { } child) yield return child;
    }
}
