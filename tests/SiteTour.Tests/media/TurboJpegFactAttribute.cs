using SiteTour.Platform.Media;

namespace SiteTour.Tests.Media;

/// <summary>A test of the system's JPEG library; skipped, with the reason, where it is not installed.</summary>
public sealed class TurboJpegFactAttribute : FactAttribute
{
    public TurboJpegFactAttribute()
    {
        if (TurboJpegLibrary.TryLoad(out var reason) == null) Skip = reason + " (Debian: libturbojpeg0)";
    }
}
