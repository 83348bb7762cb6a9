using SiteTour.Platform.Core;

namespace SiteTour.Platform.Media;

/// <summary>
/// Chooses, once per engine and at the first video that needs it, how Motion-JPEG frames are decoded: through
/// the system's libturbojpeg when it is installed, else through SkiaSharp (slower). The log says which, once.
/// </summary>
public sealed class JpegDecoderChoice
{
    private readonly EngineLog _log;
    private readonly object _lock = new();
    private TurboJpegLibrary? _library;
    private bool _chosen;

    internal JpegDecoderChoice(EngineLog log) => _log = log;

    /// <summary>A decoder for one thread; the caller disposes it.</summary>
    public JpegFrameDecoder Create()
    {
        lock (_lock)
        {
            if (!_chosen)
            {
                _chosen = true;
                _library = TurboJpegLibrary.TryLoad(out var reason);
                _log.Info(_library != null
                    ? $"video frames decode with libturbojpeg ({_library.FileName})"
                    : $"video frames decode with SkiaSharp, more slowly: {reason}");
            }
        }
        return _library?.CreateDecoder() ?? new SkiaJpegFrameDecoder();
    }
}
