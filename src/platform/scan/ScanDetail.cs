using SiteTour.Platform.Core;

namespace SiteTour.Platform.Scan;

/// <summary>
/// How finely a multiresolution model placed at or below this object is drawn, as a scene sets it: the error
/// allowed on screen and the memory its clusters may take. Without one, the defaults of <see cref="ScanView"/> hold.
/// </summary>
public sealed class ScanDetail : BehaviourBase
{
    /// <summary>The largest error allowed on screen, in pixels.</summary>
    public float pixelError = ScanView.DefaultPixelError;

    /// <summary>Memory for cluster data, in megabytes.</summary>
    public float memoryBudgetMB = ScanView.DefaultMemoryBudgetMB;

    /// <summary>How long a part changing level cross-fades, in seconds (0: it swaps at once).</summary>
    public float blendSeconds = ScanBlend.DefaultSeconds;
}
