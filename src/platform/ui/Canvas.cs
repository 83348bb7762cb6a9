using System.Numerics;

namespace SiteTour.Platform.UI;

/// <summary>How a canvas turns authored units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>Units scale so that the reference resolution fills the screen, matched by width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space surface over the cameras. The canvas object's rectangle covers the whole screen in
/// canvas units; its children are laid out inside it. Several canvases draw by <see cref="SortOrder"/>
/// (lower first; ties in hierarchy order). A canvas under another canvas draws as part of it.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout was authored for, in units.</summary>
    public Vector2 ReferenceResolution = new(800f, 600f);

    /// <summary>0 scales by width, 1 by height; values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight;

    /// <summary>
    /// Scales no larger than keeps the whole reference height on screen: a wide, short window (2560 × 1080)
    /// then keeps room for every row the layout was authored with, instead of growing them into each other.
    /// </summary>
    public bool FitReferenceHeight;

    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ConstantScaleFactor = 1f;

    /// <summary>Drawing and hit-testing order among canvases: higher draws on top and is hit first.</summary>
    public int SortOrder;

    // What the last layout used, so a change of screen size or settings is noticed.
    internal float LaidOutScale = float.NaN;
    internal Vector2 LaidOutScreen;

    /// <summary>Pixels per canvas unit for the present screen size.</summary>
    public float ScaleFactor => ComputeScale(Ui.ScreenWidth, Ui.ScreenHeight);

    /// <summary>True when no ancestor carries a canvas: this canvas is laid out over the screen.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    internal float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float match = Math.MathUtil.Clamp01(MatchWidthOrHeight);
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float scale = MathF.Pow(2f, logW + (logH - logW) * match);
        return FitReferenceHeight ? MathF.Min(scale, screenHeight / ReferenceResolution.Y) : scale;
    }

    protected internal override void OnEnable() => Ui.CanvasChanged(this);

    protected internal override void OnDisable() => Ui.CanvasChanged(this);
}
