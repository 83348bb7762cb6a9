namespace SiteTour.Platform.Media;

/// <summary>Decodes frames of one clip by index. Used by one decode worker thread only.</summary>
internal interface IFrameReader : IDisposable
{
    /// <summary>Decodes frame <paramref name="index"/> into <paramref name="rgba"/>; null when it worked, else the reason.</summary>
    string? Read(long index, byte[] rgba);
}
