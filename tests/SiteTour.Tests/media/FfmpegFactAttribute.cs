namespace SiteTour.Tests.Media;

/// <summary>A test that needs ffmpeg on the PATH (to make clips or as the other decoder); skipped, with the reason, without it.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (MediaFixture.Ffmpeg == null) Skip = "ffmpeg is not on the PATH";
    }
}

/// <summary>A table of cases that needs ffmpeg on the PATH; skipped, with the reason, without it.</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (MediaFixture.Ffmpeg == null) Skip = "ffmpeg is not on the PATH";
    }
}
