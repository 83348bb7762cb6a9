using System.Numerics;

namespace SiteTour.Platform.UI;

/// <summary>
/// Sizes a card to its text: the element's height becomes <see cref="Above"/> + the height the text
/// needs at its present width + <see cref="Below"/>, and the text's own rectangle gets that needed
/// height. The text sits top-anchored inside the element, so a longer text grows the card downwards
/// (or about its pivot) instead of running out of it. Checked every frame; nothing changes while the
/// text and the width stay the same.
/// </summary>
public sealed class FitHeightToText : UiBehaviour
{
    public TextLabel? Text;

    /// <summary>Units from the element's top edge to the text's top edge.</summary>
    public float Above;

    /// <summary>Units from the text's bottom edge to the element's bottom edge.</summary>
    public float Below = 20f;

    protected internal override void LateUpdate() => Fit();

    /// <summary>Applies the sizes now (the engine does it late in every frame).</summary>
    public void Fit()
    {
        if (Text == null) return;
        float needed = MathF.Ceiling(Text.PreferredSize.Y);
        var textRect = Text.RectTransform;
        if (textRect.SizeDelta.Y != needed || textRect.AnchorMin.Y != 1f || textRect.AnchorMax.Y != 1f)
        {
            textRect.AnchorMin = new Vector2(textRect.AnchorMin.X, 1f);
            textRect.AnchorMax = new Vector2(textRect.AnchorMax.X, 1f);
            textRect.SizeDelta = new Vector2(textRect.SizeDelta.X, needed);
        }
        var rt = RectTransform;
        // Only an element of fixed height (both vertical anchors equal) is sized; a stretched one keeps its parent's.
        if (rt.AnchorMax.Y != rt.AnchorMin.Y) return;
        float height = Above + needed + Below;
        if (rt.SizeDelta.Y != height) rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
    }
}
