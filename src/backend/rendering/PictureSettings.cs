namespace SiteTour.Backend.Rendering;

/// <summary>How edges are smoothed: chosen from the GL driver (auto) or forced.</summary>
public enum AntiAliasing
{
    Auto,
    /// <summary>4× multisampling of the window's frame (hardware GL).</summary>
    Multisample,
    /// <summary>A post-process filter over the 3D picture that softens stair-stepped edges (cheap on software GL).</summary>
    EdgeFilter,
    Off,
}

/// <summary>A picture feature that is on, off, or chosen from the GL driver.</summary>
public enum FeatureSwitch
{
    Auto,
    On,
    Off,
}

/// <summary>What the command line (or a benchmark) asks of the picture; auto lets the driver decide.</summary>
public sealed record PictureSettings(AntiAliasing AntiAliasing = AntiAliasing.Auto, FeatureSwitch Shadows = FeatureSwitch.Auto)
{
    /// <summary>
    /// The settings in force on a driver. Hardware GL gets multisampling and shadows. Software GL renders every
    /// pixel on the processor, where 4× multisampling about doubles the frame time, so it gets shadows and the
    /// cheaper edge filter, which the renderer drops again if frames then miss the budget (see
    /// <see cref="FrameBudget"/>).
    /// </summary>
    public (AntiAliasing AntiAliasing, bool Shadows) Resolve(bool softwareGl)
    {
        var aa = AntiAliasing != AntiAliasing.Auto ? AntiAliasing : softwareGl ? AntiAliasing.EdgeFilter : AntiAliasing.Multisample;
        bool shadows = Shadows switch { FeatureSwitch.On => true, FeatureSwitch.Off => false, _ => true };
        return (aa, shadows);
    }
}
