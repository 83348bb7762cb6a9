/*
 * Gives the animator system a setter and a getter for each interface value a clip can drive, keyed
 * by a string name and a component type; the lambdas hold no state and cast the component they are
 * handed on each call.
 */
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>The interface values that animation clips may drive, by property name.</summary>
internal static class AnimatableProperties
{
    public static void Register(AnimatorSystem animators)
    {
        // Each axis is its own property: the setter reads the current vector and replaces one
        // part, so writing x = 5 over (10, 20) leaves (5, 20).
        animators.RegisterProperty("RectTransform.anchoredPosition.x", typeof(RectTransform),
            (c, v) => Rect(c).AnchoredPosition = Rect(c).AnchoredPosition with { X = v }, c => Rect(c).AnchoredPosition.X);
        animators.RegisterProperty("RectTransform.anchoredPosition.y", typeof(RectTransform),
            (c, v) => Rect(c).AnchoredPosition = Rect(c).AnchoredPosition with { Y = v }, c => Rect(c).AnchoredPosition.Y);
        animators.RegisterProperty("RectTransform.sizeDelta.x", typeof(RectTransform),
            (c, v) => Rect(c).SizeDelta = Rect(c).SizeDelta with { X = v }, c => Rect(c).SizeDelta.X);
        animators.RegisterProperty("RectTransform.sizeDelta.y", typeof(RectTransform),
            (c, v) => Rect(c).SizeDelta = Rect(c).SizeDelta with { Y = v }, c => Rect(c).SizeDelta.Y);
        animators.RegisterProperty("CanvasGroup.alpha", typeof(CanvasGroup), (c, v) => ((CanvasGroup)c).Alpha = v, c => ((CanvasGroup)c).Alpha);
        // The shared lambdas cast to Graphic, so a type added here must derive from it.
        foreach (var (name, type) in new[] { ("Graphic", typeof(Graphic)), ("Image", typeof(Image)), ("RawImage", typeof(RawImage)), ("Text", typeof(Text)), ("RichTextLabel", typeof(RichTextLabel)) })
            animators.RegisterProperty(name + ".color.a", type, (c, v) => Alpha((Graphic)c, v), c => ((Graphic)c).Color.A);
    }

    private static RectTransform Rect(Component c) => (RectTransform)c;

    /// <summary>
    /// Starts from the graphic's colour at the time of the call, not one remembered at
    /// registration.
    /// </summary>
    private static void Alpha(Graphic g, float a) => g.Color = g.Color.WithAlpha(a);
}
